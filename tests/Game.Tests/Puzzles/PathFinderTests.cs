/*
 * Exercises a path puzzle in which the player taps grid blocks in a fixed order while holding the
 * chalk. The constructor writes the story data, enters the room, builds twelve blocks under a grid
 * and attaches the root and blackboard components, then selects the chalk, so every test starts on
 * a wiped board. Tests tap blocks by calling their click handler and judge the result by which
 * colliders are enabled, which sprite each block shows and how often Completed was raised. Block
 * numbers run row by row from 1, so the right neighbour is one more and the block below four more.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The chalk path on a 4 × 3 grid whose solution is 1, 2, 6, 7, 3, 4, 8, 12.</summary>
public sealed class PathFinderTests : IDisposable
{
    private const string Drawn = "PathDrawn";
    private static readonly int[] Solution = { 1, 2, 6, 7, 3, 4, 8, 12 };

    private readonly RoomWorld room = new();
    /// <summary>
    /// Read before the constructor body silences the shared audio device, so Dispose can restore
    /// the earlier setting.
    /// </summary>
    private readonly bool wasSilent = AudioDevice.Silent;
    /// <summary>
    /// The sprites have different names so that an assertion can tell the states of a block apart.
    /// </summary>
    private readonly Sprite guess = new("guess", Vector2.One);
    private readonly Sprite empty = new("empty", Vector2.One);
    private readonly Sprite full = new("full", Vector2.One);
    private readonly Sprite fullFirst = new("fullFirst", Vector2.One);
    private readonly Sprite fullLast = new("fullLast", Vector2.One);
    private readonly Sprite emptyFirst = new("emptyFirst", Vector2.One);
    private readonly Sprite emptyLast = new("emptyLast", Vector2.One);
    private readonly PathFinderRoot root;
    private readonly PathFinderBlackboard board;
    private readonly List<PathFinderBlock> blocks = new();
    private int completions;

    public PathFinderTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Drawn, Array.Empty<string>()));
        // These names must match those given to Own, which looks each item up in the definition
        // service.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new
        {
            items = new[] { new { name = "Chalk", path = "Prefabs/Items/Chalk" }, new { name = "Sponge", path = "Prefabs/Items/Sponge" } },
        });
        room.Enter();

        var blackboard = room.Add("Blackboard");
        var grid = new SceneObject("Grid");
        grid.SetParent(blackboard, keepWorldPlacement: false);
        // Blocks are parented in number order, and blocks[0] is number 1. The first and last get
        // their own empty picture and flag.
        for (var i = 1; i <= 12; i++)
        {
            var block = new SceneObject("Block" + i);
            block.AddComponent(new SpriteRenderer { sprite = i == 1 ? emptyFirst : i == 12 ? emptyLast : empty });
            block.AddComponent(new BoxCollider2D());
            blocks.Add((PathFinderBlock)block.AddComponent(new PathFinderBlock { IsFirstBlock = i == 1, IsLastBlock = i == 12 }));
            block.SetParent(grid, keepWorldPlacement: false);
        }

        grid.AddComponent(new PathFinderTest());
        root = (PathFinderRoot)blackboard.AddComponent(new PathFinderRoot { cols = 4, correctPath = Solution.ToList(), grid = grid });
        board = (PathFinderBlackboard)blackboard.AddComponent(new PathFinderBlackboard
        {
            checkpointName = Drawn, grid = grid, guessBlockSprite = guess, emptyBlockSprite = empty, fullBlockSprite = full,
            fullFirstBlockSprite = fullFirst, fullLastBlockSprite = fullLast, emptyFirstBlockSprite = emptyFirst, emptyLastBlockSprite = emptyLast,
        });
        // Attached once per test, so completions counts over the whole test, wiped attempts
        // included.
        root.Completed += (_, _) => completions++;
        // The frame and the refresh come before the chalk is selected, so the first tap meets a
        // wiped board.
        room.Frames(1);
        root.Refresh();
        Own("Chalk", "Sponge");
        Select("Chalk");
    }

    public void Dispose()
    {
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    private static InventoryService Inventory => GameController.Instance.InventoryService!;

    private static void Own(params string[] items)
    {
        foreach (var item in items)
        {
            Inventory.AddItem(GameController.Instance.ItemDefinitionService!.Find(item)!);
        }
    }

    /// <summary>
    /// Takes the item from the owned ones, so Own must come first; null puts away whatever is
    /// selected.
    /// </summary>
    private static void Select(string? item) => Inventory.SelectedItem = item == null ? null : Inventory.Owned[item];

    private PathFinderBlock Block(int number) => blocks[number - 1];

    /// <summary>
    /// A block takes taps exactly while its collider is enabled. The sequence is lazy and shows the
    /// state at the moment it is read.
    /// </summary>
    private IEnumerable<int> Tappable() =>
        Enumerable.Range(1, 12).Where(n => Block(n).GetComponent<BoxCollider2D>()!.Enabled);

    /// <summary>Taps the blocks in order, as the player does, only if each one takes a tap.</summary>
    private void Tap(params int[] numbers)
    {
        foreach (var n in numbers)
        {
            // OnMouseUpAsButton is called directly and would run even on a disabled collider, so
            // the check stands in for the hit test.
            Assert.Contains(n, Tappable());
            Block(n).OnMouseUpAsButton();
        }
    }

    private Sprite? Picture(int number) => Block(number).GetComponent<SpriteRenderer>()!.Sprite;

    [Fact]
    public void AWipedBoard_ShouldTakeATapOnlyOnTheStartBlock()
    {
        Assert.Equal(new[] { 1 }, Tappable());

        Tap(1, 2, 6);
        // Wipes a correct but unfinished path, so the pressed flags, pictures and colliders must
        // all go back.
        root.Refresh();

        Assert.Equal(new[] { 1 }, Tappable());
        Assert.All(blocks, b => Assert.False(b.WasPressed));
        Assert.Equal(emptyFirst, Picture(1));
        Assert.Equal(emptyLast, Picture(12));
        Assert.Equal(empty, Picture(6));
    }

    [Fact]
    public void TheWholePath_ShouldUseTheChalkUpAndReachTheCheckpointAfterTheCue()
    {
        Tap(Solution);

        // Completed is raised within the last tap, before any frame has run.
        Assert.Equal(1, completions);
        // Gives the cue time to end; the chalk, the checkpoint and the wiped board are looked at
        // after it.
        room.Frames(90);

        Assert.False(Inventory.HasItem("Chalk"));
        Assert.Null(Inventory.SelectedItem);
        Assert.True(GameController.Instance.PlayerProgressService!.HasReached(Drawn));
        Assert.Equal(new[] { 1 }, Tappable());
    }

    [Fact]
    public void AnOfferedBlockOffThePath_ShouldWipeTheBoard()
    {
        Tap(1, 2);
        // The neighbours of 2 are 1, 3 and 6, and 1 is already drawn.
        Assert.Equal(new[] { 3, 6 }, Tappable());

        // Block 3 belongs to the solution, but as the fifth step; the third must be 6, so being on
        // the path is not enough.
        Tap(3);

        Assert.Equal(new[] { 1 }, Tappable());
        Assert.Equal(0, completions);
        // A full run after the wipe shows that no step of the failed attempt is still counted.
        Tap(Solution);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With four columns, 5 - 1 = 4 and 4 + 1 = 5 are neighbours by number but lie in different
    /// rows, so they must not be offered. For 10, the block below would be 14, past the last one.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 6, 9 }, "first column: not the last block of the row above, and never the start block")]
    [InlineData(4, new[] { 3, 8 }, "last column: not the first block of the row below")]
    [InlineData(7, new[] { 3, 6, 8, 11 }, "middle: all four")]
    [InlineData(10, new[] { 6, 9, 11 }, "bottom row: nothing below")]
    public void ABlock_ShouldOfferOnlyItsNeighboursInTheGrid(int tapped, int[] offered, string why)
    {
        // Off the path a tap wipes the board at once; here only the offers of one tap are looked at.
        Block(tapped).Pressed -= root.OnPressed;
        // Skips Tap, whose check would fail because these blocks are not offered on a fresh board.
        Block(tapped).OnMouseUpAsButton();

        // The start block takes taps whenever it is not drawn; it is never offered as a neighbour.
        Assert.True(offered.SequenceEqual(Tappable().Where(n => n != 1)), why);
    }

    [Fact]
    public void TheEndBlock_ShouldOfferNothingAndKeepItsOwnPicture()
    {
        Tap(1, 2, 6, 7, 3, 4, 8);
        Assert.Contains(12, Tappable());
        // An offered block normally shows the guess picture, but the end block keeps its own until
        // it is drawn.
        Assert.Equal(emptyLast, Picture(12));

        Block(12).OnMouseUpAsButton();

        Assert.Equal(fullLast, Picture(12));
        // The start block is drawn too, so it takes no tap either; no frame has run yet to bring
        // the wiped board back.
        Assert.Empty(Tappable());
    }

    [Fact]
    public void ADrawnBlock_ShouldNeverBeOfferedAgain()
    {
        Tap(1, 2, 6);

        Assert.DoesNotContain(2, Tappable());
        // Block 6 has the neighbours 2, 5, 7 and 10, and 2 drops out because it is drawn.
        Assert.Equal(new[] { 5, 7, 10 }, Tappable().Where(n => n != 1));
    }

    [Fact]
    public void TheBlocks_ShouldShowTheGrowingPath()
    {
        Tap(1, 2);

        Assert.Equal(fullFirst, Picture(1));
        Assert.Equal(full, Picture(2));
        Assert.Equal(guess, Picture(3));
        Assert.Equal(guess, Picture(6));
        Assert.Equal(Color.Black, Block(6).GetComponent<SpriteRenderer>()!.Color);
        // Block 5 lies below the start and was offered after the first tap; drawing 2 withdraws
        // that offer and its picture.
        Assert.Equal(empty, Picture(5));
    }

    /// <summary>
    /// Both another item and an empty hand count as putting the chalk away.
    /// </summary>
    [Theory]
    [InlineData("Sponge")]
    [InlineData(null)]
    public void PuttingTheChalkAway_ShouldWipeTheBoardAtTheNextFrame(string? other)
    {
        Tap(1, 2, 6);

        Select(other);
        // The wipe comes with the frame and not with the selection itself.
        room.Frames(1);

        Assert.Equal(new[] { 1 }, Tappable());
        Assert.Equal(empty, Picture(6));
        // Offered blocks are tinted black, so the wipe has to reset the colour as well as the
        // picture.
        Assert.Equal(Color.White, Block(6).GetComponent<SpriteRenderer>()!.Color);
        Select("Chalk");
        Tap(Solution);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TheStartBlockTappedWithoutChalk_ShouldNotBeDrawnFull()
    {
        Select(null);

        // The start block's collider may be enabled without chalk, so the tap itself has to be
        // refused.
        Block(1).OnMouseUpAsButton();

        Assert.NotEqual(fullFirst, Picture(1));
        _ = board;
    }
}
