/*
 * Tests a domino puzzle that is solved when each tile lies close enough to one of its own target
 * spots. Build lays out the table, and a test calls it again after re-entering the room to play a
 * second visit, where tiles return to their stored positions. Drop imitates a finished drag by
 * calling the mouse handlers around a direct move, while the drag test sends real pointer events.
 * Each drop is judged at once through DominoCompleted, and the checkpoint is looked up some frames
 * later. Culture and the audio switch are static settings, so they are saved per test and put back
 * in Dispose.
 */
using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>Three domino tiles on a table; tile A may lie on either of two spots, B and C on one each.</summary>
public sealed class DominoTests : IDisposable
{
    private const string Laid = "DominoDone";

    private readonly RoomWorld room = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and wasSilent hold the values
    /// from before the test changed anything.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly bool wasSilent = AudioDevice.Silent;
    private readonly Dictionary<string, DominoBlock> tiles = new();
    private readonly Dictionary<string, SceneObject> spots = new();
    private DominoRoot root = null!;
    private int completions;

    public DominoTests()
    {
        AudioDevice.Silent = true;
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Laid, Array.Empty<string>()));
        room.Enter();
        Build();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        AudioDevice.Silent = wasSilent;
        InputQueue.Clear();
        room.Dispose();
    }

    /// <summary>
    /// May run more than once per test. New tiles and spots replace the old ones under the same
    /// names, so later lookups reach the objects of the latest visit, while completions keeps
    /// counting.
    /// </summary>
    private void Build(Action<DominoBlock>? tweak = null)
    {
        var table = room.Add("Table");
        foreach (var (name, x, y) in new[] { ("SpotA1", 0f, 0f), ("SpotA2", 4f, 0f), ("SpotB", 1f, 0f), ("SpotC", 2f, 0f) })
        {
            var spot = new SceneObject(name);
            spot.SetParent(table, keepWorldPlacement: false);
            spot.Transform.Position = new Vector3(x, y, 0f);
            spots[name] = spot;
        }

        var targets = new Dictionary<string, string[]> { ["TileA"] = new[] { "SpotA1", "SpotA2" }, ["TileB"] = new[] { "SpotB" }, ["TileC"] = new[] { "SpotC" } };
        // Tiles start at x = -3, -1.5 and 0 on y = -3, three units below the row of spots, so none
        // is laid at the beginning.
        var startX = -3f;
        foreach (var (name, names) in targets)
        {
            // The name matters beyond lookup: the tile's position is stored under it.
            var tile = new SceneObject(name);
            tile.SetParent(table, keepWorldPlacement: false);
            tile.Transform.Position = new Vector3(startX, -3f, 0f);
            startX += 1.5f;
            tile.AddComponent(new SpriteRenderer { sortingOrder = 3, size = new Vector2(1f, 0.5f) });
            tile.AddComponent(new BoxCollider2D { size = new Vector2(1f, 0.5f) });
            // The limits confine a drag to x from -5 to 5 and y from -4 to 2. Each tile gets its
            // own target list, so a test can change one without touching the others.
            var block = new DominoBlock { targets = names.Select(n => spots[n]).ToList(), xMin = -5f, xMax = 5f, yMin = -4f, yMax = 2f };
            tweak?.Invoke(block);
            tiles[name] = (DominoBlock)tile.AddComponent(block);
        }

        root = (DominoRoot)table.AddComponent(new DominoRoot { blocks = tiles.Values.ToList() });
        table.AddComponent(new DominoCompleted { checkpointName = Laid });
        root.DominoCompleted += (_, _) => completions++;
        room.Frames(1);
    }

    /// <summary>Lets the tile go at a point, as a finished drag would.</summary>
    private void Drop(string tile, float x, float y)
    {
        var block = tiles[tile];
        block.OnMouseDown();
        // Moving the transform directly bypasses the pointer and the limits of a drag; the release
        // then judges the tile where it lies.
        block.Transform.Position = new Vector3(x, y, 0f);
        block.OnMouseUp();
    }

    private void LayAll()
    {
        Drop("TileA", 0f, 0f);
        Drop("TileB", 1f, 0f);
        Drop("TileC", 2f, 0f);
    }

    private static string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    private static bool Reached => GameController.Instance.PlayerProgressService!.HasReached(Laid);

    /// <summary>
    /// Tile A uses its second spot, and the tiles miss their spots by about 0.14, 0.2 and 0.22, all
    /// below the epsilon of 0.4.
    /// </summary>
    [Fact]
    public void EveryTileOnASpotOfItsOwn_ShouldReachTheCheckpointAfterTheLastDrop()
    {
        Drop("TileA", 4.1f, 0.1f);
        Drop("TileB", 1f, 0.2f);
        Assert.Equal(0, completions);

        Drop("TileC", 2.2f, -0.1f);

        Assert.Equal(1, completions);
        // The completion event comes with the drop, but the checkpoint is given some frames to be
        // reached.
        room.Frames(60);
        Assert.True(Reached);
    }

    [Theory]
    [InlineData(0.4f, false, "exactly epsilon away is not laid")]
    [InlineData(0.39f, true, "just inside epsilon is laid")]
    public void TheDistance_ShouldBeStrictlyLessThanEpsilon(float dx, bool laid, string why)
    {
        Drop("TileB", 1f, 0f);
        Drop("TileC", 2f, 0f);

        // Tile A is dropped last with the other two already laid, so its distance alone decides
        // the result.
        Drop("TileA", dx, 0f);

        Assert.True(laid == (completions == 1), why);
    }

    [Fact]
    public void TwoTilesOnOneSpot_ShouldNotBeForbidden()
    {
        // With the extra target, tiles B and C can both be laid at (2, 0), which leaves SpotB
        // empty and still solves the puzzle.
        tiles["TileB"].targets.Add(spots["SpotC"]);
        Drop("TileA", 0f, 0f);
        Drop("TileB", 2f, 0f);
        Drop("TileC", 2f, 0f);

        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With no target there is nothing the tile could be near, so an empty list counts as not laid
    /// rather than as always satisfied.
    /// </summary>
    [Fact]
    public void ATileWithoutSpots_ShouldKeepThePuzzleUnsolved()
    {
        tiles["TileC"].targets.Clear();

        LayAll();

        Assert.Equal(0, completions);
    }

    [Fact]
    public void ADropAfterSolving_ShouldCompleteAgainWithoutASecondEffect()
    {
        LayAll();
        room.Frames(60);

        // The tile is 0.1 from its spot and still laid, so this drop is judged as solved and
        // raises the event a second time.
        Drop("TileC", 2f, 0.1f);

        Assert.Equal(2, completions);
        Assert.True(Reached);
    }

    /// <summary>
    /// Romanian and German write a decimal comma, which must not get into the stored text. Both
    /// numbers are exact in binary, so the position can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("ro-RO")]
    [InlineData("de-DE")]
    public void ADroppedTile_ShouldBeKeptInTheInvariantFormAndComeBackOnTheNextVisit(string cultureName)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);

        Drop("TileB", 1.5f, -2.25f);

        Assert.Equal("1.5:-2.25:0", Stored("TileB"));
        room.Enter();
        Build();
        Assert.Equal(new Vector3(1.5f, -2.25f, 0f), tiles["TileB"].Transform.Position);
    }

    [Fact]
    public void AStoredPositionWithADecimalComma_ShouldStillBeRead()
    {
        // Colons separate the coordinates, so a comma can only be a decimal mark: 0,5 is read as
        // 0.5 and -1,25 as -1.25.
        GameController.Instance.EnvironmentStorage!.Set("TileA", "0,5:-1,25:0");
        room.Enter();

        Build();

        Assert.Equal(new Vector3(0.5f, -1.25f, 0f), tiles["TileA"].Transform.Position);
    }

    /// <summary>
    /// The first three rows leave the rectangle and are held at its edge, for example x = 9 at 5
    /// and y = 7 at 2. The others stay inside and vary the window's shape, which must not shift the
    /// tile from the pointer.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, 5f, 0f, 1280, 720)]
    [InlineData(0f, 7f, 0f, 2f, 1280, 720)]
    [InlineData(-9f, -9f, -5f, -4f, 1280, 720)]
    [InlineData(1f, 1f, 1f, 1f, 1280, 720)]
    [InlineData(1f, 1f, 1f, 1f, 1024, 768)]
    [InlineData(1f, 1f, 1f, 1f, 2560, 1080)]
    [InlineData(-2.5f, 0.5f, -2.5f, 0.5f, 800, 1200)]
    public void ADraggedTile_ShouldStayUnderThePointerWithinItsRectangle(float toX, float toY, float expectedX, float expectedY, int width, int height)
    {
        room.WithPointer(width, height);
        static Vector2 At(float x, float y) => RoomWorld.OnScreen(x, y);

        var tile = tiles["TileA"];
        // The tile is grabbed at its centre, so the pointer's target and the tile's expected
        // position are the same point.
        InputQueue.PointerDown(At(-3f, -3f));
        room.Frames(1);
        InputQueue.PointerMove(At(toX, toY));
        room.Frames(1);
        InputQueue.PointerUp(At(toX, toY));
        room.Frames(1);

        Assert.Equal(expectedX, tile.Transform.Position.X, 2);
        Assert.Equal(expectedY, tile.Transform.Position.Y, 2);
        // Once released, the tile must be back at the sorting order it was built with.
        Assert.Equal(3, tile.GetComponent<SpriteRenderer>()!.sortingOrder);
    }
}
