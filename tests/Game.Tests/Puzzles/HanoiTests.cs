/*
 * Tests a Tower of Hanoi puzzle that counts as solved once the first bar is empty. The nested
 * Tower class builds bars, places and blocks in a game loop, and Release and Move imitate drags by
 * calling a block's mouse handlers. A drop is checked against the bars for distance, weight and a
 * free place, and the block either lands or jumps back. Solving writes the layout to the
 * environment storage and reaches the checkpoint. Restart tests therefore build a new Tower in a
 * new loop over the same storage and step it once before looking at the blocks.
 */
using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class HanoiTests : IDisposable
{
    private const string Checkpoint = "TowerSolved";

    private readonly RoomWorld room = new();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Replaced by the tests that reload or rebuild, so Move and the assertions work on the latest
    /// tower.
    /// </summary>
    private Tower tower;

    public HanoiTests()
    {
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Checkpoint, Array.Empty<string>()));
        room.Enter();
        tower = Tower.Build(room.Loop);
        Frames(room.Loop, 1);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        InputQueue.Clear();
        room.Dispose();
    }

    /// <summary>
    /// Takes the loop as an argument because a rebuilt tower lives in a loop of its own, not in
    /// room.Loop.
    /// </summary>
    private static void Frames(GameLoop loop, int count)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Step(1f / 60f);
        }
    }

    /// <summary>Presses the block, lets it go at a world point, as a drag would leave it.</summary>
    private static void Release(HanoiBlock block, float x, float y)
    {
        // The handlers are called directly, so even a covered block with a disabled collider can
        // be moved this way. Tests have to keep to legal moves themselves; only real pointer input
        // respects the collider.
        block.OnMouseDown();
        block.Transform.Position = new Vector3(x, y, 0f);
        block.OnMouseUp();
    }

    private void Move(string block, string bar)
    {
        var target = tower.Bar(bar).Transform.Position;
        // One unit above the bar's base and centred on it, so distance never refuses the drop;
        // only weight or a full bar can.
        Release(tower.Block(block), target.X, target.Y + 1f);
    }

    /// <summary>
    /// A covered or frozen block is one whose collider is disabled, so the pointer cannot hit it.
    /// </summary>
    private static bool Pressable(HanoiBlock block) => block.GetComponent<BoxCollider2D>()!.Enabled;

    private string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    /// <summary>
    /// The limits are 1.5 sideways and 7 upwards, both included. The base itself is excluded: a
    /// drop at height 0 fails. With the bar at y = -2, the highest accepted drop is at y = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(1.5f, 1f, true)]
    [InlineData(-1.5f, 7f, true)]
    [InlineData(1.6f, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, -0.5f, false)]
    [InlineData(0f, 7.1f, false)]
    public void ADrop_ShouldLandOnlyCloseAboveABar(float dx, float dy, bool lands)
    {
        var small = tower.Block("Small");
        var start = small.Transform.Position;
        var moves = 0;
        small.Moved += (_, _) => moves++;
        var middle = tower.Bar("Middle").Transform.Position;

        Release(small, middle.X + dx, middle.Y + dy);

        if (lands)
        {
            // The lowest place is taken, although Place0 is not the first child in the tower's
            // layout.
            Assert.Same(tower.Place("Middle", "Place0"), small.SceneObject.Parent);
            Assert.Equal(tower.Place("Middle", "Place0").Transform.Position, small.Transform.Position);
            // The landing place becomes the point that the next failed drop returns to.
            Assert.Equal(small.Transform.Position, small.initialPosition);
            Assert.True(Pressable(small));
            // Taking the small block away uncovers the medium one, which must become pressable.
            Assert.True(Pressable(tower.Block("Medium")));
            Assert.Equal(1, moves);
        }
        else
        {
            Assert.Same(tower.Place("Left", "Place2"), small.SceneObject.Parent);
            Assert.Equal(start, small.Transform.Position);
            Assert.False(Pressable(tower.Block("Medium")));
            Assert.Equal(0, moves);
        }
    }

    /// <summary>
    /// Both points lie within the distance limits, so it is the block's own bar that is refused.
    /// The block returns to the same place and the bar's order stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0f, 0.01f)]
    public void ADropOnItsOwnBar_ShouldJumpBack(float dx, float dy)
    {
        var small = tower.Block("Small");
        var start = small.Transform.Position;
        var left = tower.Bar("Left").Transform.Position;

        Release(small, left.X + dx, left.Y + dy);

        Assert.Same(tower.Place("Left", "Place2"), small.SceneObject.Parent);
        Assert.Equal(start, small.Transform.Position);
    }

    /// <summary>
    /// A mere click must not count as a move, or Moved would be raised without any change of place.
    /// </summary>
    [Fact]
    public void AReleaseWithoutMoving_ShouldStayWhereItWas()
    {
        var small = tower.Block("Small");
        var start = small.Transform.Position;
        var moves = 0;
        small.Moved += (_, _) => moves++;

        small.OnMouseDown();
        small.OnMouseUp();

        Assert.Equal(start, small.Transform.Position);
        Assert.Equal(0, moves);
    }

    /// <summary>
    /// The comparison is strict, so equal weights are refused. Only the relation matters, not the
    /// size of the numbers, as 50 on 60 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    [InlineData(50, 60, true)]
    public void ABlock_ShouldRestOnlyOnALargerOne(int moving, int below, bool lands)
    {
        tower.Block("Small").weight = moving;
        tower.Block("Medium").weight = below;
        // Small is parked on the right so that Medium can leave, and then tries to land on Medium.
        // If refused, it is still on the right bar.
        Move("Small", "Right");
        Move("Medium", "Middle");
        Move("Small", "Middle");

        Assert.Equal(lands ? "Middle" : "Right", tower.Block("Small").Bar!.Name);
    }

    [Fact]
    public void AnEmptyBar_ShouldTakeAnyBlockAndAFullOneShouldRefuse()
    {
        // An empty bar reports a weight that lets the normal comparison accept a block, so it
        // needs no case of its own.
        Assert.Equal(HanoiBlock.EmptyBarWeight, HanoiBlock.TopWeight(tower.Bar("Middle")));
        Assert.Equal(1, HanoiBlock.TopWeight(tower.Bar("Left")));

        // Three places and three blocks: a fourth, tiny block has nowhere to go.
        var tiny = tower.AddBlock("Tiny", 0, "Middle", "Place0");
        Frames(room.Loop, 1);
        var left = tower.Bar("Left").Transform.Position;
        var start = tiny.Transform.Position;

        Release(tiny, left.X, left.Y + 1f);

        Assert.Equal("Middle", tiny.Bar!.Name);
        Assert.Equal(start, tiny.Transform.Position);
    }

    [Fact]
    public void OverlappingBars_ShouldGoToTheEarlierOneThatAccepts()
    {
        // "Near" stands next to "Middle": a drop between them passes both position tests.
        var near = tower.AddBar("Near", 1f);
        foreach (var block in tower.Blocks)
        {
            // Each block holds its own copy of the bar list, so the new bar has to be added to
            // every one. Index 1 puts it before Middle, and the search follows this order.
            block.bars.Insert(1, near);
        }

        // At x = 0.5 the drop is half a unit from both Near at 1 and Middle at 0, well within the
        // limit of 1.5.
        Release(tower.Block("Small"), 0.5f, tower.Bar("Middle").Transform.Position.Y + 1f);
        Assert.Equal("Near", tower.Block("Small").Bar!.Name);

        // Medium is refused by Near (Small is on it), which must not end the search.
        Release(tower.Block("Medium"), 0.5f, tower.Bar("Middle").Transform.Position.Y + 1f);
        Assert.Equal("Middle", tower.Block("Medium").Bar!.Name);
    }

    [Fact]
    public void APressedBlock_ShouldDrawAboveTheOthersUntilReleased()
    {
        var small = tower.Block("Small");
        var sprite = small.GetComponent<SpriteRenderer>()!;

        small.OnMouseDown();
        // Pressing adds 10 to the block's order of 3, which lifts it above the others while it is
        // dragged.
        Assert.Equal(13, sprite.sortingOrder);

        small.OnMouseUp();
        Assert.Equal(3, sprite.sortingOrder);
    }

    [Fact]
    public void EmptyingTheFirstBar_ShouldSolveTheTowerWhateverTheRest()
    {
        var completed = 0;
        tower.Root.Completed += (_, _) => completed++;
        // Large stays on the left bar throughout, so these moves must neither complete the tower
        // nor store anything.
        foreach (var (block, bar) in new[] { ("Small", "Right"), ("Medium", "Middle"), ("Small", "Middle") })
        {
            Move(block, bar);
        }

        Assert.Equal(0, completed);
        Assert.Empty(GameController.Instance.EnvironmentStorage!.Entries);
        Assert.False(GameController.Instance.PlayerProgressService!.HasReached(Checkpoint));

        // The large block leaves the first bar: solved, with the others still on the middle bar.
        Move("Large", "Right");

        Assert.Equal(1, completed);
        // The key is built from the block's name and the value from the names of bar and place, so
        // renaming scene objects would break stored layouts.
        Assert.Equal("Middle.Place0", Stored("Hanoi Block Medium"));
        Assert.Equal("Middle.Place1", Stored("Hanoi Block Small"));
        Assert.Equal("Right.Place0", Stored("Hanoi Block Large"));
        Assert.Equal("Reached", Stored("ThreadPickupCollider"));
        Assert.True(GameController.Instance.PlayerProgressService!.HasReached(Checkpoint));
        // Solving freezes the whole tower, including the blocks that nothing covers.
        Assert.All(tower.Blocks, b => Assert.False(Pressable(b)));
    }

    /// <summary>
    /// The game is left in one culture and resumed in another, since neither the stored places nor
    /// their reading may depend on it.
    /// </summary>
    [Theory]
    [InlineData("en-US", "ro-RO")]
    [InlineData("de-DE", "en-US")]
    public void ASolvedTower_ShouldComeBackFrozenAfterARestart(string before, string after)
    {
        CultureInfo.CurrentCulture = new CultureInfo(before);
        foreach (var (block, bar) in new[] { ("Small", "Right"), ("Medium", "Middle"), ("Small", "Middle"), ("Large", "Right") })
        {
            Move(block, bar);
        }

        // The restart comes first, then the room is entered and the tower built in a fresh loop,
        // so the layout can come only from storage.
        room.World.Restart();
        CultureInfo.CurrentCulture = new CultureInfo(after);
        var loop = new GameLoop();
        room.Enter();
        tower = Tower.Build(loop);
        Frames(loop, 1);

        Assert.Same(tower.Place("Middle", "Place0"), tower.Block("Medium").SceneObject.Parent);
        Assert.Same(tower.Place("Middle", "Place1"), tower.Block("Small").SceneObject.Parent);
        Assert.Same(tower.Place("Right", "Place0"), tower.Block("Large").SceneObject.Parent);
        Assert.Equal(tower.Place("Middle", "Place1").Transform.Position, tower.Block("Small").Transform.Position);
        // The frozen state must be restored together with the places; otherwise a solved tower
        // could be played again.
        Assert.All(tower.Blocks, b => Assert.False(Pressable(b)));
        Assert.Equal("Middle.Place1", Stored("Hanoi Block Small"));
    }

    /// <summary>
    /// Moves are written only when the tower is solved, so after a restart the blocks stand where
    /// the scene puts them.
    /// </summary>
    [Fact]
    public void LeavingAnUnsolvedTower_ShouldForgetTheMoves()
    {
        Move("Small", "Right");
        Assert.Empty(GameController.Instance.EnvironmentStorage!.Entries);

        room.World.Restart();
        var loop = new GameLoop();
        room.Enter();
        tower = Tower.Build(loop);
        Frames(loop, 1);

        Assert.Equal("Left", tower.Block("Small").Bar!.Name);
        Assert.True(Pressable(tower.Block("Small")));
    }

    /// <summary>
    /// A value without a separator, with an unknown bar or with an unknown place must be ignored,
    /// leaving the block in Place2 on the left bar.
    /// </summary>
    [Theory]
    [InlineData("Right")]
    [InlineData("")]
    [InlineData("Nowhere.Place0")]
    [InlineData("Right.Nowhere")]
    public void ADamagedStoredPlace_ShouldKeepTheSceneLayout(string stored)
    {
        GameController.Instance.EnvironmentStorage!.Set("Hanoi Block Small", stored);
        var loop = new GameLoop();
        tower = Tower.Build(loop);
        Frames(loop, 1);

        Assert.Same(tower.Place("Left", "Place2"), tower.Block("Small").SceneObject.Parent);
    }

    [Fact]
    public void ARestoredBlock_ShouldJumpBackToItsRestoredPlace()
    {
        // The value has to be in storage before the tower is built and stepped, because the block
        // takes its place from it at the start.
        GameController.Instance.EnvironmentStorage!.Set("Hanoi Block Small", "Right.Place0");
        var loop = new GameLoop();
        tower = Tower.Build(loop);
        Frames(loop, 1);
        var small = tower.Block("Small");
        Assert.Same(tower.Place("Right", "Place0"), small.SceneObject.Parent);

        // Far from every bar, so the drop fails and shows where the block returns to: its restored
        // place, not the one it was built in.
        Release(small, 20f, 20f);

        Assert.Equal(tower.Place("Right", "Place0").Transform.Position, small.Transform.Position);
    }

    [Fact]
    public void ABlockNotKeptInTheEnvironment_ShouldIgnoreAStoredPlace()
    {
        GameController.Instance.EnvironmentStorage!.Set("Hanoi Block Small", "Right.Place0");
        var loop = new GameLoop();
        tower = Tower.Build(loop, stored: false);
        Frames(loop, 1);

        Assert.Equal("Left", tower.Block("Small").Bar!.Name);
    }

    /// <summary>
    /// At scale 2 the limits 1.5 and 7 become 3 and 14. The drop at 2.9 and 13 would miss with the
    /// unscaled limits, so landing proves that the scaled ones are used.
    /// </summary>
    [Fact]
    public void AScaledTower_ShouldScaleTheTolerances()
    {
        var loop = new GameLoop();
        tower = Tower.Build(loop, scale: 2f);
        Frames(loop, 1);
        var small = tower.Block("Small");
        var middle = tower.Bar("Middle").Transform.Position;

        Assert.Equal(3f, small.epsilonX);
        Assert.Equal(14f, small.epsilonY);
        Release(small, middle.X + 2.9f, middle.Y + 13f);
        Assert.Equal("Middle", small.Bar!.Name);
    }

    [Fact]
    public void ThePlayer_ShouldDragTheTopBlockOntoAnotherBar()
    {
        room.WithPointer(1920, 1080);
        // Converts through the main camera, so the test can name world points while the input
        // queue gets screen points.
        Vector2 Screen(Vector3 world)
        {
            var s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // The medium block is covered: pressing it moves nothing.
        var medium = tower.Block("Medium");
        var mediumStart = medium.Transform.Position;
        // Medium's centre is at y = -0.5 and its collider is 0.8 high, so this point lies below
        // Small's collider, which starts at y = 0.1.
        InputQueue.PointerDown(Screen(mediumStart));
        InputQueue.PointerMove(Screen(mediumStart + new Vector3(4f, 1f, 0f)));
        Frames(room.Loop, 1);
        InputQueue.PointerUp(Screen(mediumStart + new Vector3(4f, 1f, 0f)));
        Frames(room.Loop, 1);
        Assert.Equal(mediumStart, medium.Transform.Position);

        // The small one follows the finger, keeping where it was grabbed, and lands on the middle bar.
        var small = tower.Block("Small");
        var grab = small.Transform.Position + new Vector3(0.2f, 0.1f, 0f);
        InputQueue.PointerDown(Screen(grab));
        Frames(room.Loop, 1);
        // Taking away the grab offset of (0.2, 0.1) puts the block at (0, 1), three units above
        // the middle bar's base and within reach.
        InputQueue.PointerMove(Screen(new Vector3(0.2f, 1.1f, 0f)));
        Frames(room.Loop, 1);
        Assert.Equal(0f, small.Transform.Position.X, 2);
        Assert.Equal(1f, small.Transform.Position.Y, 2);
        InputQueue.PointerUp(Screen(new Vector3(0.2f, 1.1f, 0f)));
        Frames(room.Loop, 1);

        Assert.Equal("Middle", small.Bar!.Name);
        Assert.True(Pressable(medium));
    }

    /// <summary>
    /// Builds the puzzle from scene text instead of code. The root names its bars and blocks by
    /// relative paths and the blocks name the bars by paths from the scene's top. Big starts with
    /// its collider off because Small lies on it.
    /// </summary>
    [Fact]
    public void ATowerLaidOutInASceneFile_ShouldPlay()
    {
        const string yaml = """
            objects:
              - name: Tower
                components:
                  - { type: HanoiTowerRoot, bars: [Left, Middle, Right], blocks: [Left/Places/P0/Big, Left/Places/P1/Small] }
                  - { type: HanoiCompleted, checkpointName: TowerSolved }
                children:
                  - name: Left
                    position: [-4, 0, 0]
                    children:
                      - name: Places
                        children:
                          - name: P0
                            position: [0, 1, 0]
                            children:
                              - name: Big
                                components:
                                  - { type: BoxCollider2D, enabled: false }
                                  - { type: HanoiBlock, weight: 2, bars: [/Tower/Left, /Tower/Middle, /Tower/Right], isStoredInEnvironment: true }
                          - name: P1
                            position: [0, 2, 0]
                            children:
                              - name: Small
                                components:
                                  - { type: BoxCollider2D }
                                  - { type: HanoiBlock, weight: 1, bars: [/Tower/Left, /Tower/Middle, /Tower/Right], isStoredInEnvironment: true }
                  - name: Middle
                    children: [ { name: Places, children: [ { name: P0, position: [0, 1, 0] }, { name: P1, position: [0, 2, 0] } ] } ]
                  - name: Right
                    position: [4, 0, 0]
                    children: [ { name: Places, children: [ { name: P0, position: [0, 1, 0] }, { name: P1, position: [0, 2, 0] } ] } ]
            """;
        // The text is returned whatever scene name is asked for, so loading a scene by name yields
        // this tower.
        var loop = new GameLoop { SceneSource = (name, l) => SceneFile.Parse(yaml, "Scenes/Tower.yaml", name, l) };
        var scene = loop.LoadSceneNow("HospitalWard");
        Frames(loop, 1);
        // Looks the block up by its current path, which changes once the block has moved to
        // another place.
        HanoiBlock Block(string path) => scene.Find(path)!.GetComponent<HanoiBlock>()!;

        Release(Block("Tower/Left/Places/P1/Small"), 0f, 1f);
        // Removing the last block empties the left bar, so this single drop solves the tower and
        // writes both places.
        Release(Block("Tower/Left/Places/P0/Big"), 4f, 1f);

        Assert.Equal("Right.P0", Stored("Hanoi Block Big"));
        Assert.Equal("Middle.P0", Stored("Hanoi Block Small"));
        Assert.True(GameController.Instance.PlayerProgressService!.HasReached(Checkpoint));
    }

    /// <summary>
    /// Three bars ("Left", "Middle", "Right") under "Tower", each with "Places" holding three
    /// places, added out of name order; the blocks Large, Medium, Small stacked on Left.
    /// </summary>
    private sealed class Tower
    {
        private readonly SceneObject root;
        private readonly List<SceneObject> bars = new();
        /// <summary>
        /// Passed on to each block that is added, deciding whether it reads and keeps its place in
        /// the environment.
        /// </summary>
        private readonly bool stored;

        private Tower(SceneObject root, bool stored)
        {
            this.root = root;
            this.stored = stored;
            // The root component is added before any bar or block exists; Build fills its lists
            // afterwards, before the loop is stepped.
            Root = (HanoiTowerRoot)root.AddComponent(new HanoiTowerRoot());
        }

        public HanoiTowerRoot Root { get; }

        public List<HanoiBlock> Blocks { get; } = new();

        public static Tower Build(GameLoop loop, bool stored = true, float scale = 1f)
        {
            var root = loop.ActiveScene.Add(new SceneObject("Tower"));
            // Bars and places are positioned locally, so the scale spreads the whole tower: at 2
            // the middle bar's base lies at y = -4.
            root.Transform.LocalScale = new Vector2(scale, scale);
            var tower = new Tower(root, stored);
            // Bars come before blocks, because AddBlock looks up a place and gives the block a
            // copy of the bars known so far.
            tower.AddBar("Left", -4f);
            tower.AddBar("Middle", 0f);
            tower.AddBar("Right", 4f);
            // Blocks are added from the bottom up, since each one covers those already on its bar.
            // Any other order would leave the wrong block pressable.
            tower.AddBlock("Large", 3, "Left", "Place0");
            tower.AddBlock("Medium", 2, "Left", "Place1");
            tower.AddBlock("Small", 1, "Left", "Place2");
            tower.Root.bars = tower.bars.ToList();
            tower.Root.blocks = tower.Blocks.ToList();
            root.AddComponent(new HanoiCompleted { checkpointName = Checkpoint });
            return tower;
        }

        public SceneObject AddBar(string name, float x)
        {
            var bar = new SceneObject(name);
            bar.SetParent(root, keepWorldPlacement: false);
            bar.Transform.LocalPosition = new Vector3(x, -2f, 0f);
            var places = new SceneObject("Places");
            places.SetParent(bar, keepWorldPlacement: false);
            // With the children out of order, code that takes places by child index instead of by
            // name would put a block at the wrong height.
            foreach (var index in new[] { 2, 0, 1 })
            {
                var place = new SceneObject("Place" + index);
                place.SetParent(places, keepWorldPlacement: false);
                // Places lie one unit apart, at 0.5, 1.5 and 2.5 above the bar's base.
                place.Transform.LocalPosition = new Vector3(0f, 0.5f + index, 0f);
            }

            bars.Add(bar);
            return bar;
        }

        public HanoiBlock AddBlock(string name, int weight, string bar, string place)
        {
            var holder = new SceneObject(name);
            holder.SetParent(Place(bar, place), keepWorldPlacement: false);
            holder.AddComponent(new SpriteRenderer { sortingOrder = 3 });
            holder.AddComponent(new BoxCollider2D { size = new Vector2(1.5f, 0.8f) });
            var block = (HanoiBlock)holder.AddComponent(new HanoiBlock { weight = weight, bars = bars.ToList(), isStoredInEnvironment = stored });
            // Runs before the new block joins the list, so the block does not switch off its own
            // collider.
            foreach (var below in Blocks.Where(b => b.Bar!.Name == bar))
            {
                below.GetComponent<BoxCollider2D>()!.Enabled = false;
            }

            Blocks.Add(block);
            return block;
        }

        /// <summary>
        /// Throws when the name is missing or used twice, so a mistyped bar fails here and not in a
        /// later assertion.
        /// </summary>
        public SceneObject Bar(string name) => bars.Single(b => b.Name == name);

        /// <summary>
        /// AddBar gives a bar one direct child, the Places holder, so child 0 is where the places
        /// are found.
        /// </summary>
        public SceneObject Place(string bar, string place) => Bar(bar).GetChild(0).FindChild(place)!;

        public HanoiBlock Block(string name) => Blocks.Single(b => b.Name == name);
    }
}
