/*
 * Checks scripts that play their animation once and show the end state on later visits, using a
 * marker in the environment storage. Visit and Portrait place a script, and a later visit is made
 * by destroying it, restarting the room and placing a new one. What the new script shows can then
 * come only from what was stored. The simple scripts store their marker when the animation starts;
 * the portrait stores Reached and Back when its two animations end, and also follows the story's
 * progress.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Animations that play on the first visit only, remembered in the environment storage.</summary>
public sealed class FirstVisitTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Each script is given the triggers of both its first and its later visits, so the tests can
    /// tell which one it chose. MorseCodeSolvable has a first-visit trigger only.
    /// </summary>
    private FirstVisitScript Visit(string member) => member switch
    {
        nameof(FragmentXRayTopRight) => room.Place(new FragmentXRayTopRight(), new[] { "MoveRightTrigger", "MoveRightIdleTrigger" }),
        nameof(MorseCodeSolvable) => room.Place(new MorseCodeSolvable { keyHeartRateMonitor = "HeartStage" }, new[] { "ShowTrigger" }, soundCall: "PlaySound"),
        nameof(ScissorsPickUp) => room.Place(new ScissorsPickUp(), new[] { "MoveLeft", "MoveLeftIdle" }),
        nameof(TrapdoorBehaviour) => room.Place(new TrapdoorBehaviour { environmentName = "AtticTrapdoor" }, new[] { "Open", "Already Opened" }, soundCall: "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    // member, key, first-visit trigger, stored marker, later-visit trigger (none: nothing fires)
    [Theory]
    [InlineData(nameof(FragmentXRayTopRight), "FragmentXRayMoveRightTrigger", "MoveRightTrigger", "Reached", "MoveRightIdleTrigger")]
    [InlineData(nameof(MorseCodeSolvable), "HeartStage", "ShowTrigger", "Reached", null)]
    [InlineData(nameof(ScissorsPickUp), "ScissorsPickUp", "MoveLeft", "Reached", "MoveLeftIdle")]
    [InlineData(nameof(TrapdoorBehaviour), "AtticTrapdoor", "Open", "Opened", "Already Opened")]
    public void TheFirstVisit_ShouldPlayTheAnimation_AndLaterVisitsShowTheEndState(string member, string key, string first, string marker, string? later)
    {
        var script = Visit(member);

        Assert.Equal(first, ScriptRoom.Playing(script));

        // Stored at once: leaving before the animation ends must not make it play again.
        Assert.Equal(marker, room.Environment.Get(key, null));
        // The first script is removed and a frame run before the restart, so only the second one
        // is in the room for the later visit.
        Objects.Destroy(script.SceneObject);
        room.Frames(1);

        room.Restart();
        var again = Visit(member);

        // For the Morse code the row holds null: on a later visit nothing may play.
        Assert.Equal(later, ScriptRoom.Playing(again));
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void TheMorseCode_ShouldCloseTheMonitorsHeartStageUnderTheKeyItIsGiven()
    {
        var morse = room.Place(new MorseCodeSolvable { keyHeartRateMonitor = "HeartFixed" }, new[] { "ShowTrigger" });

        Assert.Equal("ShowTrigger", ScriptRoom.Playing(morse));
        // Reads the file itself, with no play-out or restart before it. The key must be on disk as
        // soon as the animation starts, not just in memory.
        Assert.Contains("\"HeartFixed\"", room.Room.World.ReadDataFile("Chapter1/HospitalStory/environment_storage.json"));
    }

    [Theory]
    [InlineData(nameof(MorseCodeSolvable))]
    [InlineData(nameof(TrapdoorBehaviour))]
    public void TheSound_ShouldPlayWhereTheAnimationCallsIt(string member)
    {
        var (sound, source) = room.Sound();
        // The type argument is written out because the two branches are different classes. The
        // animator knows the triggers of both, and the placed script fires its own.
        room.Place<Storyleaf.Engine.Scenes.Component>(member == nameof(MorseCodeSolvable)
            ? new MorseCodeSolvable { keyHeartRateMonitor = "HeartStage", soundManager = sound }
            : new TrapdoorBehaviour { environmentName = "AtticTrapdoor", soundManager = sound }, new[] { "ShowTrigger", "Open" }, soundCall: "PlaySound");

        room.PlayOut();

        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void AScriptWithoutAKey_ShouldWarnAndShowTheAnimationOnEveryVisit()
    {
        var first = room.Place(new MorseCodeSolvable(), new[] { "ShowTrigger" });
        // The second script starts after the first has played. Without a key nothing was stored,
        // so it has to play the animation again.
        var second = room.Place(new MorseCodeSolvable(), new[] { "ShowTrigger" });

        Assert.Equal("ShowTrigger", ScriptRoom.Playing(first));
        Assert.Equal("ShowTrigger", ScriptRoom.Playing(second));
        Assert.Empty(room.Environment.Entries);
        Assert.Contains(room.Warnings, w => w.Contains("has no environment key set", StringComparison.Ordinal));
    }

    private static readonly string[] PortraitTriggers = { "Open", "AlreadyReached", "AlreadyWentBack", "GoBack" };

    /// <summary>
    /// Only these two animations end in a callback. The other two triggers just show a state that
    /// was stored earlier.
    /// </summary>
    private static readonly Dictionary<string, string> PortraitEnds = new()
    {
        ["Open"] = nameof(PaintingCBehaviour.FinishOpenAnimation),
        ["GoBack"] = nameof(PaintingCBehaviour.FinishGoingBackAnimation),
    };

    private PaintingCBehaviour Portrait() =>
        room.Place(new PaintingCBehaviour { environmentVariable = "Captain", pickupCheckpointName = "GlassesGiven" }, PortraitTriggers, PortraitEnds);

    /// <summary>The triggers fired so far: set and waiting, or the one whose state plays now.</summary>
    private static IEnumerable<string> FiredSoFar(Storyleaf.Engine.Scenes.Component script) =>
        PortraitTriggers.Where(t => ScriptRoom.Fired(script, t) || ScriptRoom.AnimatorOf(script).Runtime!.CurrentStateName == t);

    [Fact]
    public void ThePortrait_ShouldLeanOut_ThenGoBackWhenItsCheckpointIsReached_AndStayBackOnReentry()
    {
        room.Reach("GlassesPickUp");
        var portrait = Portrait();
        Assert.Equal(new[] { "Open" }, FiredSoFar(portrait));

        // Remembered when the leaning out has ended, not before.
        Assert.Null(room.Environment.Get("Captain", null));
        room.PlayOut();
        Assert.Equal("Reached", room.Environment.Get("Captain", null));

        // Progress that is not the portrait's own checkpoint must not send it back.
        room.Reach("ShelfOpen");
        Assert.Empty(FiredSoFar(portrait));
        room.Reach("GlassesGiven");
        Assert.Equal(new[] { "GoBack" }, FiredSoFar(portrait));
        room.PlayOut();
        Assert.Equal("Back", room.Environment.Get("Captain", null));

        // Once back, the story going on does not play it again.
        room.Reach("Final");
        Assert.Empty(FiredSoFar(portrait));

        Objects.Destroy(portrait.SceneObject);
        room.Frames(1);
        // The portrait listens to progress, so destroying it must take the listener away.
        Assert.Equal(0, room.ProgressListeners(portrait));
        room.Restart();
        // The new portrait finds Back in the storage and goes straight to the end state, without
        // repeating Open or GoBack.
        Assert.Equal(new[] { "AlreadyWentBack" }, FiredSoFar(Portrait()));
        Assert.Empty(room.Errors);
    }

    // stored state, pick-up checkpoint reached, what the portrait shows on entering, what is stored once that has played
    [Theory]
    [InlineData(null, false, "Open", "Reached")]
    [InlineData("Reached", false, "AlreadyReached", "Reached")]
    [InlineData("Back", true, "AlreadyWentBack", "Back")]
    [InlineData("Reached", true, "GoBack", "Back")]
    [InlineData(null, true, "GoBack", "Back")]
    public void EnteringWithAStoredPortraitState_ShouldShowThatState_AndGoBackIfItWasLeftBeforeGoingBack(string? stored, bool given, string shown, string after)
    {
        // Null stands for a first visit, where the storage has no entry; writing nothing keeps it
        // that way.
        if (stored != null)
        {
            room.Environment.Set("Captain", stored);
        }

        if (given)
        {
            room.Reach("GlassesPickUp", "GlassesGiven");
        }

        var portrait = Portrait();
        // Progress outranks the stored state unless that is Back already. With the glasses given
        // and nothing stored, the portrait skips Open and plays GoBack.
        Assert.Equal(shown, ScriptRoom.Playing(portrait));
        room.PlayOut();

        // In the AlreadyReached and AlreadyWentBack rows the stored value must stay as it was,
        // since those states end in no callback.
        Assert.Equal(after, room.Environment.Get("Captain", null));
    }
}
