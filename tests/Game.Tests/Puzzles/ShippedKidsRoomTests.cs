/*
 * Plays the kids' room through screen taps and drags: a sliding picture of eight tiles on nine
 * slots, the toy box it opens, the scissors on the desk and two rolling toys. Each test enters the
 * room itself, and those on the picture open its close-up first, because until then the spot in
 * front takes the taps. Helpers find tiles and slots by path on every call, so they also work
 * after a second Enter, which the tests use to check what the room remembers.
 */
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The home's kids' room played through a real pointer: the jacket picture, the toy box, the desk and the toys.</summary>
public sealed class ShippedKidsRoomTests : IDisposable
{
    /// <summary>The tile moves that put the scrambled picture together, each into the gap of the moment.</summary>
    public static readonly int[] Solution = { 3, 7, 4, 3, 1, 5, 3, 1, 2, 8, 7, 4, 1, 2, 5, 6 };

    private readonly ShippedPuzzleRoom room = new("Chapter2", "HomeStory");

    /// <summary>
    /// This is stored before any test enters the room, so the panel's state is settled by the first
    /// visit.
    /// </summary>
    public ShippedKidsRoomTests()
    {
        // The story's aim has been read in another room: its panel would cover the rug.
        EnvironmentStorageProvider.Instance.GetStorage(room.Chapter, room.Story).Set(StoryAim.ShownKey, "true");
    }

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Turns world units into pixels: 720 is divided by the full view height, twice the
    /// orthographic size. A main camera must exist, so it is used only after Enter.
    /// </summary>
    private static float PixelsPerUnit => 720f / (2f * Camera.Main!.orthographicSize);

    private SceneObject Tile(int n) => room.Find($"/JacketPuzzle/Tiles/JacketTile{n}");

    private PositionObjectSnapping Slot(int n) => room.Find($"/JacketPuzzle/Slots/Slot{n}").GetComponent<PositionObjectSnapping>()!;

    /// <summary>
    /// Single throws unless exactly one slot is empty, so every call also checks that the board has
    /// one gap.
    /// </summary>
    private PositionObjectSnapping Gap() => Enumerable.Range(1, 9).Select(Slot).Single(s => s.isEmpty);

    private static Vector2 Screen(SceneObject o) => ShippedPuzzleRoom.ToScreen(new Vector2(o.Transform.Position.X, o.Transform.Position.Y));

    /// <summary>
    /// The tolerance is far below a pixel: a tile has to settle on the slot's centre, not merely
    /// near it.
    /// </summary>
    private void AssertOn(int slot, int tile) =>
        Assert.True(Vector3.Distance(Slot(slot).Transform.Position, Tile(tile).Transform.Position) < 1e-4f, $"tile {tile} is at {Tile(tile).Transform.Position}, not on slot {slot}");

    private PuzzleCloseUp OpenThePicture()
    {
        room.Tap("/JacketSpot");
        room.Seconds(0.4f);
        var closeUp = room.Find("/JacketSpot").GetComponent<PuzzleCloseUp>()!;
        Assert.True(closeUp.IsOpen);
        return closeUp;
    }

    /// <summary>Drags the tile, grabbed a little off its centre, to a screen point off the target's centre by the same amount.</summary>
    private void Drag(int tile, SceneObject to, Vector2 miss = default)
    {
        // The same grab offset is added at both ends, so it cancels out and the tile's centre ends
        // at the target's centre plus the miss. A miss of (25, 20) is about 32 pixels off.
        var grab = new Vector2(9f, -7f);
        room.DragScreen(Screen(Tile(tile)) + grab, Screen(to) + grab + miss, frames: 10);
        room.Frames(2);
    }

    [Fact]
    public void TheTiles_ShouldOnlyBeGrabbedCloseUp_AndEachBeAtLeast96PixelsLarge()
    {
        room.Enter("KidsRoom");
        Assert.Equal("JacketSpot", room.HitAt(Screen(Tile(5)))?.Name);

        OpenThePicture();

        foreach (var n in Enumerable.Range(1, 8))
        {
            var tile = Tile(n);
            // The area to grab and the picture drawn are measured apart, since a large collider
            // could hide a small picture or the other way round.
            var grab = tile.GetComponent<BoxCollider2D>()!.Bounds.Size * PixelsPerUnit;
            var picture = tile.GetChild(0).GetComponent<SpriteRenderer>()!;
            var drawn = picture.size.X * picture.Transform.LossyScale.X * PixelsPerUnit;
            Assert.True(grab.X >= 96f && grab.Y >= 96f && drawn >= 96f, $"tile {n} is {drawn:0} px drawn, {grab.X:0}×{grab.Y:0} px to grab");
            Assert.Equal(tile.Name, room.HitAt(Screen(tile))?.Name);
        }

        // A tap in the gap lands on the board and keeps the close-up open; a tap beside it closes it.
        room.TapAt(Screen(Gap().SceneObject));
        room.Seconds(0.3f);
        Assert.True(room.Find("/JacketSpot").GetComponent<PuzzleCloseUp>()!.IsOpen);
        // This world point lies outside the board.
        room.TapAt(ShippedPuzzleRoom.ToScreen(new Vector2(-10f, 5f)));
        room.Seconds(0.3f);
        Assert.False(room.Find("/JacketSpot").GetComponent<PuzzleCloseUp>()!.IsOpen);
        Assert.Equal("JacketSpot", room.HitAt(Screen(Tile(5)))?.Name);
    }

    [Fact]
    public void ATileDroppedNearTheGap_ShouldSettleThere_ElsewhereGoBack_AndBeWhereItWasOnTheNextVisit()
    {
        room.Enter("KidsRoom");
        OpenThePicture();
        var gap = Gap().SceneObject;
        Assert.Equal("Slot5", gap.Name);
        // Kept so that the second visit can be told from a room that simply went back to its first
        // layout.
        var tile3Start = Tile(3).Transform.LocalPosition;
        var slides = room.Find("/JacketPuzzle/MoveSound").GetComponent<Storyleaf.Engine.Audio.SoundSource>()!;

        // Onto a tile that is not the gap: back where it came from, no sound.
        Drag(1, room.Find("/JacketPuzzle/Slots/Slot8"));
        // Tile 1 lies on slot 6 from the start, so finding it there means the drop was refused.
        AssertOn(6, 1);
        Assert.Equal(0, slides.PlayCount);

        // Let go a good way off the gap's middle: it still settles, exactly, with its click.
        Drag(3, gap, miss: new Vector2(25f, 20f));
        AssertOn(5, 3);
        Assert.Equal(1, slides.PlayCount);
        // The slot a tile leaves becomes the new gap: tile 3 came from slot 4.
        Assert.True(Slot(4).isEmpty);

        room.Enter("KidsRoom");

        AssertOn(5, 3);
        Assert.NotEqual(tile3Start, Tile(3).Transform.LocalPosition);
        Assert.Equal(Slot(4), Gap());
    }

    [Fact]
    public void ATapOnATileBesideTheGap_ShouldSlideItIn_ButATapOnACornerTileShouldLeaveIt()
    {
        room.Enter("KidsRoom");
        OpenThePicture();
        Assert.Equal("Slot5", Gap().SceneObject.Name);
        var slides = room.Find("/JacketPuzzle/MoveSound").GetComponent<Storyleaf.Engine.Audio.SoundSource>()!;
        // Finds the tile by position, so the test does not depend on how the picture is scrambled.
        // It throws for the gap, where no tile lies.
        int TileOn(int slot) => Enumerable.Range(1, 8).Single(n => Vector3.Distance(Slot(slot).Transform.Position, Tile(n).Transform.Position) < 1e-4f);

        // Slot 1 is a corner: diagonal to the gap in the middle.
        var corner = TileOn(1);
        room.TapAt(Screen(Tile(corner)));
        room.Frames(2);
        AssertOn(1, corner);
        Assert.Equal(0, slides.PlayCount);
        Assert.True(Slot(5).isEmpty);

        var beside = TileOn(4);
        room.TapAt(Screen(Tile(beside)));
        room.Frames(2);
        AssertOn(5, beside);
        Assert.Equal(1, slides.PlayCount);
        Assert.Equal(Slot(4), Gap());

        // The gap is now on the left edge: slot 6, two steps away, does not slide over.
        var far = TileOn(6);
        room.TapAt(Screen(Tile(far)));
        room.Frames(2);
        AssertOn(6, far);
        Assert.Equal(1, slides.PlayCount);
    }

    [Fact]
    public void ASoundCaption_ShouldLeaveEveryTileOfAnOpenCloseUpAndTheStoryPanelUncovered()
    {
        // The setting is shared and outlives the test, so the finally block turns it off even when
        // an assertion fails.
        ComfortSettings.SetSoundCaptions(true);
        try
        {
            room.Enter("KidsRoom");
            OpenThePicture();
            // Slot 4 is beside the gap at slot 5, so tapping its tile slides it, and the sound of
            // that brings up the caption.
            var beside = Enumerable.Range(1, 8).Single(n => Vector3.Distance(Slot(4).Transform.Position, Tile(n).Transform.Position) < 1e-4f);
            room.TapAt(Screen(Tile(beside)));
            room.Frames(2);

            var caption = room.Find("/RoomInterface/Canvas/SoundCaption");
            // Without a caption showing, the overlap checks below would prove nothing.
            Assert.NotNull(caption.GetComponent<SoundCaption>()!.Caption);
            var shown = OnScreen(caption.GetComponent<Storyleaf.Engine.UI.RectTransform>()!);
            Assert.False(Overlap(shown, OnScreen(room.Find("/RoomInterface/Canvas/StoryPanel").GetComponent<Storyleaf.Engine.UI.RectTransform>()!)), "the caption lies on the story panel");
            foreach (var n in Enumerable.Range(1, 8))
            {
                var bounds = Tile(n).GetComponent<BoxCollider2D>()!.Bounds;
                var a = ShippedPuzzleRoom.ToScreen(new Vector2(bounds.Min.X, bounds.Min.Y));
                var b = ShippedPuzzleRoom.ToScreen(new Vector2(bounds.Max.X, bounds.Max.Y));
                // Going from world to screen can swap which corner has the smaller coordinate, so
                // the rectangle is built from minima and absolute differences.
                var tile = new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
                Assert.False(Overlap(shown, tile), $"the caption {shown} lies on tile {n} {tile}");
            }
        }
        finally
        {
            ComfortSettings.SetSoundCaptions(false);
        }
    }

    /// <summary>A canvas rectangle in screen pixels, as taps and world points on the screen are given.</summary>
    private static RectangleF OnScreen(Storyleaf.Engine.UI.RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var xs = corners.Select(c => c.X).ToArray();
        var ys = corners.Select(c => c.Y).ToArray();
        return new RectangleF(xs.Min(), ys.Min(), xs.Max() - xs.Min(), ys.Max() - ys.Min());
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one starting at 10 give false.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// As a record it prints its four values, which the failure messages above rely on.
    /// </summary>
    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    [Fact]
    public void ThePicturePutTogether_ShouldShine_ThenOpenTheBox_SpillTheToys_AndLeaveTheBookToTake()
    {
        room.Enter("KidsRoom");
        var closeUp = OpenThePicture();

        foreach (var tile in Solution)
        {
            // The gap is asked for before each move because the last one shifted it: tile 3 goes
            // to slot 5, and tile 7 then goes to slot 4.
            Drag(tile, Gap().SceneObject);
        }

        // The shine appears with the last tile, while the checkpoint follows only within the next
        // second.
        Assert.Contains(room.Scene.Roots, r => r.Name == "Puzzle Solved");
        Assert.False(room.Reached("JacketPuzzleSolved"));
        room.Seconds(1f);
        Assert.True(room.Reached("JacketPuzzleSolved"));
        // Nothing was tapped to close it: solving the picture shuts the close-up and hides the
        // puzzle.
        Assert.False(closeUp.IsOpen);
        Assert.False(room.Find("/JacketPuzzle").ActiveSelf);
        Assert.Equal("BoxOpening", room.Find("/ToyBox").GetChild(0).Name);

        // The rest runs by itself in order, first the box opening and then the toys coming out, so
        // each wait must cover its own stage.
        room.Seconds(1.2f);
        Assert.True(room.Reached("ToyBoxOpen"));
        room.Seconds(1.6f);
        Assert.True(room.Reached("ToysOut"));
        Assert.Equal("BoxEmpty", room.Find("/ToyBoxToys").GetChild(0).Name);

        room.Tap("/Book/BookPickUp");
        room.Seconds(1f);
        Assert.True(room.Reached("BookPickUp"));
        Assert.Equal(0, room.Find("/Book").ChildCount);

        // Later the box stays open and empty, and its picture is only a picture.
        room.Enter("KidsRoom");
        Assert.False(room.Find("/JacketPuzzle").ActiveSelf);
        Assert.Equal("BoxEmpty", room.HitAt(Screen(room.Find("/JacketSpot")))?.Name);
    }

    [Fact]
    public void TheScissors_ShouldBeBumpedToTheDesksEdgeOnTheFirstVisitOnly()
    {
        room.Enter("KidsRoom");
        var spot = room.Find("/DeskScene/ScissorsSpot");
        // Checked before any time is run, while the scissors are still at their starting place;
        // they then move to 4.
        Assert.True(spot.Transform.Position.X > 6f);
        room.Seconds(1.6f);
        Assert.Equal(4f, spot.Transform.Position.X, 2);

        room.Enter("KidsRoom");
        // No time is run after this second Enter, so the scissors must already lie at the edge
        // instead of sliding there again.
        Assert.Equal(4f, room.Find("/DeskScene/ScissorsSpot").Transform.Position.X, 2);

        room.Tap("/DeskScene/ScissorsSpot/ScissorsPickUp");
        room.Seconds(1f);
        Assert.True(room.Reached("ScissorsPickUp"));
    }

    /// <summary>
    /// The number is a signed shift along X: the car goes 1.6 units to the right, the ball 2 to the
    /// left, and the second tap undoes it. The 0.9 s wait lets each roll finish before the position
    /// is read.
    /// </summary>
    [Theory]
    [InlineData("/ToyCar/Car", 1.6f)]
    [InlineData("/ToyBall/Ball", -2f)]
    public void AToy_ShouldRollAsideWhenTapped_AndBackOnTheNextTap(string path, float by)
    {
        room.Enter("KidsRoom");
        var toy = room.Find(path);
        var start = toy.Transform.Position.X;

        room.Tap(path);
        room.Seconds(0.9f);
        Assert.Equal(start + by, toy.Transform.Position.X, 2);

        room.Tap(path);
        room.Seconds(0.9f);
        Assert.Equal(start, toy.Transform.Position.X, 2);
    }
}
