/*
 * Plays the music room's bell puzzle headless, from ringing bells to reading the song sheet, and
 * then checks what the song unlocks in the corridor. The constructor prepares the player's
 * progress, each test enters a scene, and taps go through the shared room helper, which also runs
 * the frames. The progress must be set before Enter, because the scene starts from it. Timed waits
 * between asserts pin down the order in which the pen, the checkpoints and the sheet follow one
 * another.
 */
using Assets.Scripts.GameController.EnvironmentStorageData;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

/// <summary>The school's music room played through a real pointer: the bells, the golden pen and the song sheet.</summary>
public sealed class ShippedMusicRoomTests : IDisposable
{
    private const string Bells = "/Bells/BellPuzzle/Bells";

    private readonly ShippedPuzzleRoom room = new("Chapter3", "SchoolStory");

    public ShippedMusicRoomTests()
    {
        EnvironmentStorageProvider.Instance.GetStorage(room.Chapter, room.Story).Set(StoryAim.ShownKey, "true");
        room.Reach("MusicDoorOpened");
    }

    public void Dispose() => room.Dispose();

    /// <summary>
    /// The orthographic size is half the view's height in world units, so a size of 5 gives 720 /
    /// 10 = 72 pixels per unit. It needs a main camera, so read it only after Enter.
    /// </summary>
    private static float PixelsPerUnit => 720f / (2f * Camera.Main!.orthographicSize);

    /// <summary>
    /// One bell takes five frames: two for the tap's press and release, and three before the next.
    /// </summary>
    private void Ring(params string[] bells)
    {
        foreach (var bell in bells)
        {
            room.Tap($"{Bells}/{bell}");
            room.Frames(3);
        }
    }

    [Fact]
    public void EveryBell_ShouldBeTappedItself_AtLeast32PixelsLarge_AndRingAndLift()
    {
        room.Enter("MusicRoom");
        foreach (var name in new[] { "Red", "Blue", "Purple", "Yellow", "Green" })
        {
            var bell = room.Find($"{Bells}/{name}");
            var size = bell.GetComponent<BoxCollider2D>()!.Bounds.Size * PixelsPerUnit;
            Assert.True(size.X >= 32f && size.Y >= 32f, $"the {name} bell is {size.X:0}×{size.Y:0} px");
            // The bell's own collider must be the one hit at its middle, not something lying over
            // it.
            Assert.Equal(name, room.HitAt(room.ScreenOf($"{Bells}/{name}"))?.Name);

            var rest = bell.Transform.Position.Y;
            Ring(name);
            room.Seconds(0.4f);
            Assert.Equal(1, bell.Find("Sound")!.GetComponent<SoundSource>()!.PlayCount);
            Assert.True(bell.Transform.Position.Y > rest + 0.3f, $"the {name} bell did not lift");
        }
    }

    /// <summary>
    /// The song is Yellow, Red, Green, Blue. The cases miss it by a wrong last bell, by swapping
    /// the first two and by swapping the last two.
    /// </summary>
    [Theory]
    [InlineData("Yellow Red Green Purple")]
    [InlineData("Red Yellow Green Blue")]
    [InlineData("Yellow Red Blue Green")]
    public void AnOrderOtherThanTheSongs_ShouldNotWakeThePen(string order)
    {
        room.Enter("MusicRoom");

        Ring(order.Split(' '));
        room.Seconds(1f);

        Assert.DoesNotContain(room.Scene.Roots, r => r.Name == "Puzzle Solved");
        Assert.False(room.Find("/Bells/BellPuzzle/Pen").ActiveSelf);
        Assert.False(room.Reached("SequenceDone"));
    }

    [Fact]
    public void TheSongRung_ShouldShine_BringThePenToWriteTheNote_AndTheSheetComesCloseByItself()
    {
        room.Enter("MusicRoom");

        // A wrong bell halfway starts the song again.
        Ring("Yellow", "Red", "Purple", "Yellow", "Red", "Green", "Blue");
        Assert.Contains(room.Scene.Roots, r => r.Name == "Puzzle Solved");
        // After 1.5 seconds the pen is out but still busy, so the checkpoint and the sheet's swap
        // must still be pending.
        room.Seconds(1.5f);
        Assert.True(room.Find("/Bells/BellPuzzle/Pen").ActiveSelf);
        Assert.False(room.Reached("SequenceDone"));
        Assert.Equal("Sheet", room.Find("/SongSheet").GetChild(0).Name);

        // The code can be read on the small sheet as soon as the pen is done, so no tap is waited for.
        room.Seconds(3.5f);
        Assert.True(room.Reached("SequenceDone"));
        Assert.Equal("BellsRung", room.Find("/Bells").GetChild(0).Name);
        Assert.True(room.Reached("SongSheetRead"));
        Assert.True(room.Find("/SongSheet/SheetNote/Big").ActiveSelf);
        room.Seconds(5f);
        Assert.False(room.Find("/SongSheet/SheetNote/Big").ActiveSelf);

        // Later the bells only ring, and the sheet pops up again at a tap.
        room.Enter("MusicRoom");
        Assert.False(room.Find("/SongSheet/SheetNote/Big").ActiveSelf);
        room.Tap("/Bells/BellsRung/Green");
        room.Seconds(0.2f);
        Assert.Equal(1, room.Find("/Bells/BellsRung/Green/Sound").GetComponent<SoundSource>()!.PlayCount);
        room.Tap("/SongSheet/SheetNote");
        room.Seconds(0.5f);
        Assert.True(room.Find("/SongSheet/SheetNote/Big").ActiveSelf);
    }

    [Fact]
    public void AfterTheSong_MrsPlumsLocker_ShouldShowItsDialAtOnce_WithoutATapOnTheSheet()
    {
        room.Enter("MusicRoom");
        Ring("Yellow", "Red", "Green", "Blue");
        // The same five seconds as the 1.5 and 3.5 above, enough for the sheet to count as read.
        room.Seconds(5f);

        room.Enter("Corridor");
        Assert.Equal("Locker", room.Find("/PlumLocker").GetChild(0).Name);
        room.Tap("/PlumLocker/Locker/ClosedSpot");
        room.Seconds(0.5f);
        Assert.True(room.Find("/PlumLocker/Locker/Dial").ActiveInHierarchy);
    }
}
