/*
 * Checks the count that four screws keep together in the room's environment, and the grill that
 * waits for all four checkpoints. Screw places one screw, and Unscrew selects the screwdriver,
 * releases over the screw and plays the animation out, because the count changes at the
 * animation's end. The count is stored as text under a key the screws share, so it outlives a
 * single screw and a restart.
 */
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Four screws share one count; the fourth uses the screwdriver up, and the grill opens after all four.</summary>
public sealed class ScrewTests : IDisposable
{
    /// <summary>
    /// Used both as checkpoint names and as object names. The index arguments of the theory below
    /// refer to positions in this array.
    /// </summary>
    private static readonly string[] Screws = { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" };

    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Without a key the script keeps its own default, which the tests see as the entry
    /// "ScrewRemoval".
    /// </summary>
    private ScrewRemoval Screw(string checkpoint, string? key = null)
    {
        var screw = new ScrewRemoval { checkpointName = checkpoint };
        if (key != null)
        {
            screw.key = key;
        }

        return room.Place(screw, new[] { "DecreaseAlphaTrigger" }, "FinishAnimation", name: checkpoint);
    }

    private void Unscrew(ScrewRemoval screw)
    {
        room.Select("Screwdriver");
        screw.OnMouseUpAsButton();
        room.PlayOut();
    }

    /// <summary>
    /// Runs two different orders to show that the position of a screw does not matter. After each
    /// one the count must rise by one, and the screwdriver goes with the fourth removal, whichever
    /// screw that is.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 3)]
    [InlineData(3, 1, 0, 2)]
    public void FourScrews_ShouldCountOneToFour_AndTheFourthShouldUseTheScrewdriverUp(int a, int b, int c, int d)
    {
        var screws = Screws.Select(name => Screw(name)).ToArray();
        room.Own("Screwdriver");
        var counts = new List<string?>();
        var owned = new List<bool>();

        foreach (var i in new[] { a, b, c, d })
        {
            Unscrew(screws[i]);
            counts.Add(room.Environment.Get("ScrewRemoval", null));
            owned.Add(room.Owns("Screwdriver"));
        }

        Assert.Equal(new[] { "1", "2", "3", "4" }, counts);
        Assert.Equal(new[] { true, true, true, false }, owned);
        Assert.All(Screws, name => Assert.True(room.Reached(name)));
    }

    [Fact]
    public void AScrewWhoseAnimationEndsTwice_ShouldBeCountedOnce()
    {
        var screws = Screws.Select(name => Screw(name)).ToArray();
        room.Own("Screwdriver");
        room.Select("Screwdriver");

        // A second release while the first animation plays replays it.
        screws[0].OnMouseUpAsButton();
        // Five frames leave the first animation still running when the second release comes.
        room.Frames(5);
        screws[0].OnMouseUpAsButton();
        room.PlayOut();
        // Played out a second time, so a late second ending would also have shown in the count.
        room.PlayOut();
        Assert.Equal("1", room.Environment.Get("ScrewRemoval", null));

        foreach (var screw in screws.Skip(1))
        {
            Unscrew(screw);
        }

        // One screw counted once plus three more makes 4. Had the replay counted, the screwdriver
        // would have gone one screw too early and the total would be off.
        Assert.Equal("4", room.Environment.Get("ScrewRemoval", null));
        Assert.False(room.Owns("Screwdriver"));
    }

    [Fact]
    public void TheCount_ShouldSurviveARestartOfTheGame()
    {
        room.Own("Screwdriver");
        Unscrew(Screw(Screws[0]));
        Unscrew(Screw(Screws[1]));

        // The last two screws are created after the restart, so they can know the earlier two only
        // from the stored count.
        room.Restart();
        Unscrew(Screw(Screws[2]));
        Assert.True(room.Owns("Screwdriver"));
        Unscrew(Screw(Screws[3]));

        Assert.Equal("4", room.Environment.Get("ScrewRemoval", null));
        Assert.False(room.Owns("Screwdriver"));
    }

    /// <summary>
    /// A stored text that is not a whole number is treated as no count: "3.5" gives a warning, and
    /// the next screw stores "1". The screwdriver stays, since this is not taken for the fourth
    /// screw.
    /// </summary>
    [Theory]
    [InlineData("two")]
    [InlineData("")]
    [InlineData("3.5")]
    public void AnUnreadableCount_ShouldBeWarnedAbout_AndCountingStartAgain(string stored)
    {
        room.Environment.Set("ScrewRemoval", stored);
        room.Own("Screwdriver");

        Unscrew(Screw(Screws[0]));

        Assert.Equal("1", room.Environment.Get("ScrewRemoval", null));
        Assert.Contains(room.Warnings, w => w.Contains("is not a number", StringComparison.Ordinal));
        Assert.True(room.Owns("Screwdriver"));
    }

    /// <summary>
    /// A screw with its own key counts there and leaves the shared entry unset.
    /// </summary>
    [Fact]
    public void AKeySetInTheScene_ShouldHoldItsOwnCount()
    {
        room.Own("Screwdriver");
        Unscrew(Screw(Screws[0], key: "CabinetScrews"));

        Assert.Equal("1", room.Environment.Get("CabinetScrews", null));
        Assert.Null(room.Environment.Get("ScrewRemoval", null));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheGrill_ShouldMoveAtAPressOnlyOnceAllFourScrewsAreOut(int screwsOut, bool moves)
    {
        // Takes the first names from the array: 3 leaves only ScrewBottomRight in place, which
        // must still hold the grill.
        room.Reach(Screws.Take(screwsOut).ToArray());
        var grill = room.Place(new VentilationGrill { checkpointName = "Grill" }, new[] { "MoveTrigger" }, "FinishAnimation");

        // The release is tried first and must do nothing, even with all four screws out; the grill
        // answers only to the press.
        grill.OnMouseUpAsButton();
        Assert.False(ScriptRoom.Fired(grill, "MoveTrigger"));
        grill.OnMouseDown();
        Assert.Equal(moves, ScriptRoom.Fired(grill, "MoveTrigger"));

        room.PlayOut();
        Assert.Equal(moves, room.Reached("Grill"));
    }

    /// <summary>
    /// The grill is placed before any screw is out and pressed with 0, 1, 2 and 3 removed. It must
    /// look at the checkpoints again later, not just when it starts.
    /// </summary>
    [Fact]
    public void TheGrill_ShouldFollowScrewsReachedWhileTheSceneIsShown()
    {
        var grill = room.Place(new VentilationGrill { checkpointName = "Grill" }, new[] { "MoveTrigger" }, "FinishAnimation");
        room.Own("Screwdriver");
        foreach (var name in Screws)
        {
            grill.OnMouseDown();
            Assert.False(ScriptRoom.Fired(grill, "MoveTrigger"));
            Unscrew(Screw(name));
        }

        grill.OnMouseDown();

        Assert.True(ScriptRoom.Fired(grill, "MoveTrigger"));
    }
}
