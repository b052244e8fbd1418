/*
 * Tests scripts that react to a solved puzzle: a toolbox listening to its lock through a puzzle
 * handler, and a safe driven by animation callbacks. Toolbox builds the first group with a
 * FakeLock, whose Enter stands in for a player finishing a code. The tests then compare what
 * happens at once with what happens only after PlayOut has run the animations to their end.
 * Journal, environment entries, warnings and play counts carry the results.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>The toolbox that opens when its lock is solved, and the safe's animation callbacks.</summary>
public sealed class PuzzleReactionTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Puts the lock, the handler and the toolbox script on one object, with the handler's
    /// rootObject pointing at the lock. The two sounds are separate, so a test can tell which one
    /// was played.
    /// </summary>
    private (ToolboxLockAnimation Toolbox, FakeLock Lock, SoundManager Open, SoundManager Wrong) Toolbox()
    {
        var fakeLock = new FakeLock();
        var handler = new PuzzleHandler { rootObject = fakeLock, waitingTime = 0.2f };
        var (open, _) = room.Sound("Open");
        var (wrong, _) = room.Sound("Wrong");
        var toolbox = room.Place(
            new ToolboxLockAnimation { checkpointName = "Toolbox", soundManagerOpenToolbox = open, soundManagerWrongAnimation = wrong },
            new[] { "OpenLid" }, "FinishOpenLidAnimation", "PlaySoundOpenToolbox", new[] { "IdleOpenLid" }, "Toolbox", null, fakeLock, handler);
        return (toolbox, fakeLock, open, wrong);
    }

    private static int Plays(SoundManager sound) => sound.GetComponent<Storyleaf.Engine.Audio.SoundSource>()!.PlayCount;

    /// <summary>
    /// The animator flag that keeps the lid open, as distinct from the OpenLid trigger that starts
    /// the movement.
    /// </summary>
    private static bool LidShownOpen(Component toolbox) => ScriptRoom.AnimatorOf(toolbox).GetBool("IdleOpenLid");

    [Fact]
    public void SolvingTheLock_ShouldOpenTheLid_ReachTheCheckpoint_AndLeaveTheLidOpen()
    {
        var (toolbox, fakeLock, open, wrong) = Toolbox();

        fakeLock.Enter("0451");

        Assert.True(ScriptRoom.Fired(toolbox, "OpenLid"));
        // The checkpoint is reached as soon as the code is accepted, while the lid is still
        // moving. The flag is false here and turns true only after the animation has played out.
        Assert.Equal(new[] { "*Toolbox" }, room.Journal);
        Assert.False(LidShownOpen(toolbox));
        room.PlayOut();
        Assert.True(LidShownOpen(toolbox));
        Assert.Equal((1, 0), (Plays(open), Plays(wrong)));
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void AWrongCode_ShouldLeaveTheToolboxShut()
    {
        var (toolbox, fakeLock, _, _) = Toolbox();

        fakeLock.Enter("1111");
        room.PlayOut();

        Assert.Null(ScriptRoom.Playing(toolbox));
        Assert.False(room.Reached("Toolbox"));
    }

    [Fact]
    public void AnOpenedToolbox_ShouldShowItsLidOpenAtOnce_AndNotOpenItAgain()
    {
        // Reached before the toolbox is placed, so the script finds its checkpoint already done
        // when it starts.
        room.Reach("Toolbox");
        var (toolbox, fakeLock, _, _) = Toolbox();

        Assert.True(LidShownOpen(toolbox));
        fakeLock.Enter("0451");

        Assert.False(ScriptRoom.Fired(toolbox, "OpenLid"));
    }

    [Fact]
    public void TheWrongSound_ShouldBeItsOwn()
    {
        var (toolbox, _, open, wrong) = Toolbox();

        toolbox.PlaySoundWrongAnimation();

        Assert.Equal((0, 1), (Plays(open), Plays(wrong)));
    }

    [Fact]
    public void ADestroyedToolboxScript_ShouldNoLongerListenToTheLock()
    {
        var (toolbox, fakeLock, _, _) = Toolbox();
        Objects.Destroy(toolbox);
        // Runs a frame between the destruction and the code, so the script has been taken down
        // before the lock reports. If it were still subscribed, the correct code would reach the
        // checkpoint.
        room.Frames(1);

        fakeLock.Enter("0451");

        Assert.False(room.Reached("Toolbox"));
    }

    [Fact]
    public void AToolboxWithoutAPuzzleHandler_ShouldSaySo()
    {
        // Leaves out both lock and handler. The script should report this as a warning.
        room.Place(new ToolboxLockAnimation { checkpointName = "Toolbox" }, flags: new[] { "IdleOpenLid" });

        Assert.Contains(room.Warnings, w => w.Contains("has no puzzle handler", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSafesOpening_ShouldRememberTheOpenSafeBeforeReachingItsCheckpoint()
    {
        var (sound, source) = room.Sound();
        var safe = room.Place(new SafeBoxOpener { checkpointName = "SafeOpen", key = "PharmacySafe", soundManager = sound },
            new[] { "TriggerCorrect", "TriggerWrong" }, "FinishAnimation");
        string? storedWhenReached = null;
        // Reads the environment at the moment the checkpoint event is raised. If the safe reached
        // its checkpoint before storing its state, this would capture null and the comparison with
        // "Reached" would fail.
        room.Progress.CheckpointsReachedChange += (_, _) => storedWhenReached = room.Environment.Get("PharmacySafe", null);

        // Fires the trigger on the animator itself; the safe's FinishAnimation is then called by
        // the animation's end during PlayOut.
        ScriptRoom.AnimatorOf(safe).SetTrigger("TriggerCorrect");
        room.PlayOut();

        Assert.Equal("Reached", storedWhenReached);
        Assert.True(room.Reached("SafeOpen"));
        Assert.Equal(0, source.PlayCount);

        safe.PlaySoundIncorrectCode();
        Assert.Equal(1, source.PlayCount);
    }

    /// <summary>
    /// A missing key costs only the memory of the open safe: the checkpoint is still reached,
    /// nothing is written to the environment, and a warning says so.
    /// </summary>
    [Fact]
    public void ASafeWithoutAKey_ShouldStillOpen_AndWarnThatNothingIsRemembered()
    {
        var safe = room.Place(new SafeBoxOpener { checkpointName = "SafeOpen" });

        safe.FinishAnimation();

        Assert.True(room.Reached("SafeOpen"));
        Assert.Empty(room.Environment.Entries);
        Assert.Contains(room.Warnings, w => w.Contains("has no environment key set", StringComparison.Ordinal));
    }

    /// <summary>A code puzzle root with a fixed solution; the test enters whole codes.</summary>
    private sealed class FakeLock : AbstractPuzzleBehaviour
    {
        private EventHandler<CodeEventArgs>? completed;

        /// <summary>
        /// Reports any code, right or wrong, and leaves the judging to the subscriber. With no
        /// subscriber it does nothing, which the test of the destroyed script relies on.
        /// </summary>
        public void Enter(string code) => completed?.Invoke(this, new CodeEventArgs(code));

        public override void Clear()
        {
        }

        public override void Subscribe(EventHandler<CodeEventArgs> handler) => completed += handler;

        public override void UnSubscribe(EventHandler<CodeEventArgs> handler) => completed -= handler;

        public override string? GetCorrectCode() => "0451";
    }
}
