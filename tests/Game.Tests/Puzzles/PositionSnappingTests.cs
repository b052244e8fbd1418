/*
 * Exercises a sliding picture whose tiles snap into one empty slot: the distance rule, the stored
 * places, restoring them, the completion event and its checkpoint. The constructor writes the
 * checkpoint and enters a room; a test then builds a Picture, runs a frame and acts on the tiles
 * through Release or, for the window sizes, through queued pointer events. Results are read from
 * transforms, from the slots' isEmpty flags and from the game controller's storage. Values meant
 * to be restored must be stored before the picture is built and its first frame runs. Dispose puts
 * back the process-wide settings that tests change.
 */
using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class PositionSnappingTests : IDisposable
{
    /// <summary>
    /// The constructor registers this name and the jacket puzzles are given it, so Reached can only
    /// answer for them while all of them use the same constant.
    /// </summary>
    private const string Checkpoint = "PictureWhole";
    /// <summary>
    /// Storage key holding the name of the slot that is empty now. A tile's place is stored under
    /// the tile's own name instead, for example "X" with "3 0 0".
    /// </summary>
    private const string EmptyKey = "Jacket Puzzle Empty Position";

    private readonly RoomWorld room = new();
    /// <summary>
    /// Read while the instance is created, before a test body can switch culture, so Dispose has
    /// the right value to put back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly string content = Resources.Root;

    public PositionSnappingTests()
    {
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Checkpoint, Array.Empty<string>()));
        room.Enter();
    }

    public void Dispose()
    {
        // These settings are static and outlive the test instance. xUnit disposes the instance
        // after each test, so restoring them here keeps a German number format or another content
        // root from leaking into the next test.
        CultureInfo.CurrentCulture = culture;
        Resources.Root = content;
        AudioDevice.Silent = false;
        InputQueue.Clear();
        room.Dispose();
    }

    /// <summary>The game's own success cue, so that the story waits for its light.</summary>
    private static void WithTheGamesCue()
    {
        // Call this before the first frame of the picture, as the tests do. With the default
        // content root the success cue takes time, which is what lets a test see the checkpoint
        // still unreached; the device is silenced because the cue has a sound.
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
    }

    /// <summary>
    /// The fallback passed in is null, so a null result means that nothing was written under the
    /// key.
    /// </summary>
    private static string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    private static void Store(string key, string value) => GameController.Instance.EnvironmentStorage!.Set(key, value);

    private static bool Reached() => GameController.Instance.PlayerProgressService!.HasReached(Checkpoint);

    /// <summary>Presses the tile and lets it go at a point in the puzzle's units, as a drag would leave it.</summary>
    private static void Release(PositionObjectSnappingBlock block, float x, float y)
    {
        block.OnMouseDown();
        // The tile's parent is "Tiles" and its grandparent the puzzle root, so x and y go through
        // the root's scale and position. With scale 3 and position (-4, 2), the point (0.2, 0)
        // becomes world (-3.4, 2). The position is set between press and release, so neither
        // camera nor pointer takes part.
        block.Transform.Position = block.SceneObject.Parent!.Parent!.Transform.TransformPoint(new Vector3(x, y, 0f));
        block.OnMouseUp();
    }

    /// <summary>
    /// Reverses the conversion in Release, so a tile's place can be compared in the picture's units
    /// whatever the root's scale.
    /// </summary>
    private static Vector3 Own(PositionObjectSnappingBlock block) =>
        block.SceneObject.Parent!.Parent!.Transform.InverseTransformPoint(block.Transform.Position);

    /// <summary>Slot A holds tile X (which belongs on B), B is empty; epsilon 0.5.</summary>
    private Picture TwoSlots(GameLoop? loop = null) =>
        Picture.Build(loop ?? room.Loop, ("A", 0f, 0f), ("B", 3f, 0f)).Tile("X", on: "A", belongs: "B").Empty("B").Done();

    /// <summary>
    /// The offsets are measured from slot B at (3, 0). The limit is inclusive and round, not
    /// square: (0.3, 0.4) is exactly 0.5 away and settles, while (0.36, 0.36) is about 0.51 away
    /// and does not, though each axis alone is within 0.5. The offset (-3, 0) lands on slot A
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0.3f, 0.4f, true)]
    [InlineData(0f, -0.5f, true)]
    [InlineData(0.51f, 0f, false)]
    [InlineData(0.36f, 0.36f, false)]
    [InlineData(-3f, 0f, false)]
    [InlineData(1.5f, 4f, false)]
    public void AReleasedTile_ShouldSettleOnlyWithinEpsilonOfTheEmptySlot(float dx, float dy, bool settles)
    {
        var picture = TwoSlots();
        room.Frames(1);
        var x = picture.Block("X");
        var moves = 0;
        x.Moved += (_, _) => moves++;

        Release(x, 3f + dx, dy);

        // A refused tile goes back to the slot it came from instead of staying where it was
        // dropped.
        var expected = settles ? picture.Slot("B").Transform.Position : picture.Slot("A").Transform.Position;
        Assert.Equal(expected, x.Transform.Position);
        Assert.Equal(settles ? 1 : 0, moves);
        Assert.Equal(settles, picture.Slot("A").isEmpty);
        Assert.Equal(!settles, picture.Slot("B").isEmpty);
        // Only a settled move writes to storage: the tile's new place under its name, and the slot
        // it left as the new empty one.
        Assert.Equal(settles ? "3 0 0" : null, Stored("X"));
        Assert.Equal(settles ? "A" : null, Stored(EmptyKey));
    }

    [Fact]
    public void ATileDroppedOnTwoSlots_ShouldPassOverTheOccupiedOneIntoTheEmptyOne()
    {
        var picture = Picture.Build(room.Loop, ("A", 0f, 0f), ("B", 2f, 0f), ("C", 2.6f, 0f))
            .Tile("X", on: "A", belongs: "C").Tile("Y", on: "B", belongs: "B").Empty("C").Done();
        room.Frames(1);

        // 2.3 is 0.3 from both B and C, so distance alone cannot decide. B holds Y, so X has to
        // end on C, and Y must not be pushed away.
        Release(picture.Block("X"), 2.3f, 0f);

        Assert.Equal(picture.Slot("C").Transform.Position, picture.Block("X").Transform.Position);
        Assert.Equal(picture.Slot("B").Transform.Position, picture.Block("Y").Transform.Position);
        Assert.Equal(new[] { true, false, false }, new[] { "A", "B", "C" }.Select(s => picture.Slot(s).isEmpty));
        Assert.Equal("A", Stored(EmptyKey));
    }

    [Fact]
    public void ATileDroppedBackOnItsOwnSlot_ShouldReturnWithoutAMove()
    {
        var picture = TwoSlots();
        room.Frames(1);
        var x = picture.Block("X");
        var moves = 0;
        x.Moved += (_, _) => moves++;

        // About 0.22 from slot A and 2.8 from B, so no empty slot is within reach. Returning to
        // the starting slot counts as no move: no event is raised and nothing is stored.
        Release(x, 0.2f, -0.1f);

        Assert.Equal(Vector3.Zero, x.Transform.Position);
        Assert.Equal(0, moves);
        Assert.True(picture.Slot("B").isEmpty);
        Assert.Null(Stored("X"));
    }

    [Fact]
    public void AfterAMove_ReenteringTheScene_ShouldRestoreEveryTileAndTheEmptySlot()
    {
        var picture = Picture.Build(room.Loop, ("A", 0f, 0f), ("B", 1f, 0f), ("C", 2f, 0f))
            .Tile("X", on: "A", belongs: "A").Tile("Y", on: "B", belongs: "C").Empty("C").Done();
        room.Frames(1);
        // Moves Y from B to C, which leaves B as the stored empty slot.
        Release(picture.Block("Y"), 2f, 0f);

        room.World.Restart();
        room.Enter();
        // The second picture is built on a new loop with the same starting layout as the first. Y
        // can therefore stand on C after the step only because its place was read back from
        // storage.
        var loop = new GameLoop();
        picture = Picture.Build(loop, ("A", 0f, 0f), ("B", 1f, 0f), ("C", 2f, 0f))
            .Tile("X", on: "A", belongs: "A").Tile("Y", on: "B", belongs: "C").Empty("C").Done();
        loop.Step(1f / 60f);

        Assert.Equal(new Vector3(2f, 0f, 0f), picture.Block("Y").Transform.Position);
        Assert.Equal(Vector3.Zero, picture.Block("X").Transform.Position);
        Assert.Equal(new[] { false, true, false }, new[] { "A", "B", "C" }.Select(s => picture.Slot(s).isEmpty));

        // The restored picture plays on from there: the scene's empty slot is taken now.
        Release(picture.Block("X"), 2f, 0f);
        // Slot C was flagged empty when the picture was built, but the restored Y occupies it, so
        // X is sent back to A.
        Assert.Equal(Vector3.Zero, picture.Block("X").Transform.Position);
        // B is the slot Y left before the restart, so it accepts X, and A becomes the stored empty
        // slot.
        Release(picture.Block("X"), 1f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), picture.Block("X").Transform.Position);
        Assert.Equal("A", Stored(EmptyKey));
    }

    /// <summary>
    /// Covers rounding at the fourth decimal: 1.23456 becomes 1.2346 and 0.00006 becomes 0.0001.
    /// Trailing zeros are dropped, and -0.00004 rounds to plain "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 2f, 0f, "1.2346 2 0")]
    [InlineData(0.5f, -1.25f, 0f, "0.5 -1.25 0")]
    [InlineData(-0.00004f, 10.1f, -3f, "0 10.1 -3")]
    [InlineData(1234.5f, -0.99999f, 0.00006f, "1234.5 -1 0.0001")]
    public void AStoredPlace_ShouldBeWrittenWithUpToFourDecimalsAPointAndSingleSpaces(float x, float y, float z, string text)
    {
        // German and French write a decimal comma, so equal text in all three cultures shows that
        // the format does not follow the current one.
        foreach (var name in new[] { "en-US", "de-DE", "fr-FR" })
        {
            CultureInfo.CurrentCulture = new CultureInfo(name);
            Assert.Equal(text, PositionObjectSnappingBlock.FormatPosition(new Vector3(x, y, z)));
        }
    }

    /// <summary>
    /// Point and comma are both read as the decimal sign under whichever culture is current. The
    /// comma in "0,5" must give 0.5 even in en-US, where it normally groups thousands.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.5 -1.25 0", 0.5f, -1.25f, 0f)]
    [InlineData("en-US", "0,5 -1,25 0", 0.5f, -1.25f, 0f)]
    [InlineData("de-DE", "0,5 -1,25 0", 0.5f, -1.25f, 0f)]
    [InlineData("de-DE", "0.5 -1.25 0", 0.5f, -1.25f, 0f)]
    [InlineData("ro-RO", "1.2346 2 0", 1.2346f, 2f, 0f)]
    public void AStoredPlace_ShouldRestoreTheTileInEitherNumberForm(string cultureName, string stored, float x, float y, float z)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        // Stored before the picture is built, because the tile takes up its stored place by the
        // end of the first frame.
        Store("X", stored);

        var picture = TwoSlots();
        room.Frames(1);

        // A restored place need not be a slot: (0.5, -1.25) matches neither A nor B and is still
        // taken as stored.
        Assert.Equal(new Vector3(x, y, z), picture.Block("X").Transform.Position);
    }

    /// <summary>
    /// Covers empty text, too few numbers, wrong separators and words. "NaN 0 0" has three parts
    /// that can parse as floats, so it also needs a check that the numbers are finite, or the tile
    /// would end up at no usable place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1 2")]
    [InlineData("1:2:3")]
    [InlineData("a b c")]
    [InlineData("NaN 0 0")]
    public void ADamagedStoredPlace_ShouldLeaveTheTileWhereTheSceneHasIt(string stored)
    {
        Store("X", stored);

        var picture = TwoSlots();
        room.Frames(1);

        Assert.Equal(Vector3.Zero, picture.Block("X").Transform.Position);
    }

    /// <summary>
    /// The scene flags B as empty, yet the stored name decides for both slots. With "A" the flag on
    /// B is cleared, and with a name that matches no slot neither one stays empty.
    /// </summary>
    [Theory]
    [InlineData("A", true, false)]
    [InlineData("B", false, true)]
    [InlineData("Elsewhere", false, false)]
    public void TheStoredEmptySlot_ShouldWinOverTheScenesFlag(string stored, bool aEmpty, bool bEmpty)
    {
        Store(EmptyKey, stored);

        var picture = TwoSlots();
        room.Frames(1);

        Assert.Equal(aEmpty, picture.Slot("A").isEmpty);
        Assert.Equal(bEmpty, picture.Slot("B").isEmpty);
    }

    [Fact]
    public void CompletingThePicture_ShouldReachTheCheckpointOnce_AndAgainAfterAwayAndBackChangeNothing()
    {
        var picture = Picture.Build(room.Loop, ("A", 0f, 0f), ("B", 1f, 0f), ("C", 2f, 0f))
            .Tile("X", on: "A", belongs: "A").Tile("Y", on: "B", belongs: "C").Empty("C").Done();
        var jacket = (JacketDraggingPuzzle)picture.Root.SceneObject.AddComponent(new JacketDraggingPuzzle { checkpointName = Checkpoint });
        WithTheGamesCue();
        room.Frames(1);
        var completions = 0;
        picture.Root.Completed += (_, _) => completions++;
        var progressChanges = 0;
        GameController.Instance.PlayerProgressService!.CheckpointsReachedChange += (_, _) => progressChanges++;
        var cue = PuzzleSuccessCue.For(picture.Root);

        // X already stands on its slot, so this one move completes the picture. The event and the
        // sound come at once, while the checkpoint waits for the cue and is reached within the
        // next 60 frames.
        Release(picture.Block("Y"), 2f, 0f);
        Assert.Equal(1, completions);
        Assert.Equal(1, cue.Plays);
        Assert.False(Reached());
        room.Frames(60);
        Assert.True(Reached());
        Assert.Equal(1, progressChanges);

        // Y goes back to B, which it has just left empty. That is a valid move, but it breaks the
        // picture and so raises no completion.
        Release(picture.Block("Y"), 1f, 0f);
        Assert.Equal(1, completions);
        // Completing again raises the event a second time. The checkpoint is already reached by
        // now, so the cue stays at one play and progress does not change.
        Release(picture.Block("Y"), 2f, 0f);
        room.Frames(60);
        Assert.Equal(2, completions);
        Assert.Equal(1, progressChanges);
        Assert.Equal(1, cue.Plays);
        Assert.True(jacket.IsSolved);
    }

    [Fact]
    public void APictureRestoredWhole_ShouldSayNothingUntilItIsMoved()
    {
        // These two values describe a finished picture: Y on its slot C and B empty, with X on A
        // from the scene.
        Store("Y", "2 0 0");
        Store(EmptyKey, "B");
        var picture = Picture.Build(room.Loop, ("A", 0f, 0f), ("B", 1f, 0f), ("C", 2f, 0f))
            .Tile("X", on: "A", belongs: "A").Tile("Y", on: "B", belongs: "C").Empty("C").Done();
        picture.Root.SceneObject.AddComponent(new JacketDraggingPuzzle { checkpointName = Checkpoint });
        var completions = 0;
        picture.Root.Completed += (_, _) => completions++;
        // Longer than the 60 frames in which a real completion reaches the checkpoint, so a late
        // one would show up here too.
        room.Frames(90);

        Assert.Equal(0, completions);
        Assert.False(Reached());

        // Taking Y off and putting it back makes the picture whole by a move, and only that raises
        // the completion.
        Release(picture.Block("Y"), 1f, 0f);
        Assert.Equal(0, completions);
        Release(picture.Block("Y"), 2f, 0f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void LeavingWhileThePictureIsCelebrated_ShouldStillReachTheCheckpoint()
    {
        var picture = TwoSlots();
        picture.Root.SceneObject.AddComponent(new JacketDraggingPuzzle { checkpointName = Checkpoint });
        WithTheGamesCue();
        room.Frames(1);

        Release(picture.Block("X"), 3f, 0f);
        // Two frames are too few for the cue to end, so the checkpoint is still pending when the
        // puzzle is destroyed. The destruction itself has to reach it, or the player's solution
        // would be lost.
        room.Frames(2);
        Assert.False(Reached());
        Objects.DestroyImmediate(picture.Root.SceneObject);

        Assert.True(Reached());
    }

    [Fact]
    public void APictureGrownByACloseUp_ShouldMeasureAndStoreInItsOwnUnits()
    {
        var picture = TwoSlots();
        picture.Root.Transform.LocalScale = new Vector2(3f, 3f);
        picture.Root.Transform.LocalPosition = new Vector3(-4f, 2f, 0f);
        room.Frames(1);
        var x = picture.Block("X");

        // 0.6 world units is 0.2 of the picture's: still on its own slot.
        Release(x, 0.2f, 0f);
        Assert.Equal(Vector3.Zero, Own(x));
        // 2.5 is 0.5 from slot B in the picture's units but 1.5 in world units, so measuring in
        // world units would refuse it.
        Release(x, 2.5f, 0f);

        Assert.Equal(new Vector3(3f, 0f, 0f), Own(x));
        // The world position of slot B is (5, 2, 0) here; storing that would misplace the tile
        // once the close-up is gone.
        Assert.Equal("3 0 0", Stored("X"));
    }

    /// <summary>
    /// The sizes cover wide, square and tall windows, since the mapping from pointer to world
    /// depends on the window's shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void ADraggedTile_ShouldStayUnderThePointer_AtEveryWindowSize(int width, int height)
    {
        Screen.SetSize(width, height);
        var picture = TwoSlots();
        picture.Root.Transform.LocalScale = new Vector2(1.5f, 1.5f);

        // The board under the tiles takes taps too, drawn below the tiles' pictures.
        var board = new SceneObject("Board");
        board.SetParent(picture.Root.SceneObject, keepWorldPlacement: false);
        board.AddComponent(new SpriteRenderer { sortingOrder = 4 });
        board.AddComponent(new BoxCollider2D { size = new Vector2(6f, 2f), offset = new Vector2(1.5f, 0f) });
        var holder = room.Add("Main Camera");
        holder.Tag = Camera.MainCameraTag;
        // Off the origin on purpose: a drag that ignored the camera's own position would pass with
        // a centred camera.
        holder.Transform.LocalPosition = new Vector3(0.7f, -0.3f, -10f);
        var camera = (Camera)holder.AddComponent(new Camera());
        InputQueue.Clear();
        InputSystem.Attach(room.Loop);
        room.Frames(1);
        var x = picture.Block("X");
        Vector2 ScreenOf(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // Grabbed off its centre; the grab point stays under the pointer all the way.
        var grab = ScreenOf(x.Transform.Position + new Vector3(0.3f, 0.2f, 0f));
        // Slot B plus the same offset as the grab point, so when the pointer gets here the tile's
        // centre lies on the slot and the release settles it.
        var target = ScreenOf(picture.Slot("B").Transform.Position + new Vector3(0.3f, 0.2f, 0f));
        InputQueue.PointerMove(grab);
        InputQueue.PointerDown(grab);
        room.Frames(1);
        // At scale 1.5 slot B is 4.5 world units away, so each of the eight steps moves the tile
        // by 0.5625. Checking after each one catches drift that the final snap would hide.
        for (var i = 1; i <= 8; i++)
        {
            var pointer = Vector2.Lerp(grab, target, i / 8f);
            InputQueue.PointerMove(pointer);
            room.Frames(1);
            var under = ScreenOf(x.Transform.Position + new Vector3(0.3f, 0.2f, 0f));
            // Compared in screen pixels, with half a pixel allowed for rounding.
            Assert.True(Vector2.Distance(under, pointer) < 0.5f, $"step {i}: the tile's grab point is at {under}, the pointer at {pointer}");
        }

        InputQueue.PointerUp(target);
        room.Frames(1);
        Assert.Equal(picture.Slot("B").Transform.Position, x.Transform.Position);
    }

    /// <summary>
    /// A puzzle "Picture" with its tiles under "Tiles" and its slots under "Slots"; every tile
    /// carries its picture on a first child and a collider.
    /// </summary>
    private sealed class Picture
    {
        private readonly SceneObject slots;
        private readonly SceneObject tiles;

        private Picture(GameLoop loop)
        {
            var root = loop.ActiveScene.Add(new SceneObject("Picture"));
            tiles = new SceneObject("Tiles");
            tiles.SetParent(root, keepWorldPlacement: false);
            slots = new SceneObject("Slots");
            slots.SetParent(root, keepWorldPlacement: false);
            // Added after both containers exist, because it is given the tiles container. The
            // epsilon is in the picture's units, as the close-up test shows.
            Root = (PositionObjectSnappingRoot)root.AddComponent(new PositionObjectSnappingRoot { epsilon = 0.5f, wrongPositions = tiles });
        }

        public PositionObjectSnappingRoot Root { get; }

        public static Picture Build(GameLoop loop, params (string Name, float X, float Y)[] places)
        {
            var picture = new Picture(loop);
            foreach (var (name, x, y) in places)
            {
                var slot = new SceneObject(name);
                slot.SetParent(picture.slots, keepWorldPlacement: false);
                slot.Transform.LocalPosition = new Vector3(x, y, 0f);
                slot.AddComponent(new PositionObjectSnapping());
            }

            return picture;
        }

        /// <summary>
        /// Both names must belong to slots already made by Build: the tile takes its place from the
        /// first and its target from the second. A missing starting slot fails here with a null
        /// reference.
        /// </summary>
        public Picture Tile(string name, string on, string belongs)
        {
            var tile = new SceneObject(name);
            tile.SetParent(tiles, keepWorldPlacement: false);
            tile.Transform.Position = slots.FindChild(on)!.Transform.Position;
            var art = new SceneObject("Art");
            art.SetParent(tile, keepWorldPlacement: false);
            art.AddComponent(new SpriteRenderer { sortingOrder = 5 });
            // Slightly smaller than the closest spacing at which tiles start side by side, which
            // is 1, so neighbouring colliders do not overlap.
            tile.AddComponent(new BoxCollider2D { size = new Vector2(0.9f, 0.9f) });
            tile.AddComponent(new PositionObjectSnappingBlock { correctPosition = slots.FindChild(belongs), correctPositions = slots });
            return this;
        }

        /// <summary>
        /// Sets only the flag and does not look for a tile on the slot, so the caller has to name
        /// the slot it left without one.
        /// </summary>
        public Picture Empty(string name)
        {
            Slot(name).isEmpty = true;
            return this;
        }

        /// <summary>
        /// Returns the same instance and only closes the chain; the picture is complete without it.
        /// </summary>
        public Picture Done() => this;

        public PositionObjectSnapping Slot(string name) => slots.FindChild(name)!.GetComponent<PositionObjectSnapping>()!;

        public PositionObjectSnappingBlock Block(string name) => tiles.FindChild(name)!.GetComponent<PositionObjectSnappingBlock>()!;
    }
}
