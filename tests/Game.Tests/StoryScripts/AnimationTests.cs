/*
 * Checks scripts whose animation carries the work: a tap or a scene trigger starts it, a callback
 * on the way plays the sound, and its end reaches the checkpoint. Tap and SceneAnimation build the
 * script named by a theory row and place it in a ScriptRoom with the triggers and callbacks it
 * needs. The tests then act, run a few frames to look at the middle, and play out to look at the
 * end. Results are read from the room's journal, errors and warnings and from the sound's play
 * count. A toy, a door, a wrong checkpoint name and a missing animator are covered too.
 */
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Taps that play an animation, and animations the scene starts, each reaching a checkpoint at the end.</summary>
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// The same four names as in the grill's row above its tap test. The test without a sound
    /// reaches them for all three scripts, so it needs no column for them.
    /// </summary>
    private static readonly string[] AllScrews = { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so journal, errors and
    /// progress start fresh and Dispose closes the room after one case.
    /// </summary>
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Theory rows can carry only constants, so they name the script and this switch builds it. The
    /// last two strings are the callbacks the animation makes: the finishing method and the sound
    /// method. An unknown name throws, so a mistyped row fails.
    /// </summary>
    private TapAnimationScript Tap(string member, SoundManager? sound) => member switch
    {
        nameof(BlanketSolvableBehaviour) => room.Place(new BlanketSolvableBehaviour { checkpointName = "Blanket", soundManager = sound }, new[] { "Pull" }, "FinishAnimation", "PlaySound"),
        nameof(VentilationGrill) => room.Place(new VentilationGrill { checkpointName = "Grill", soundManager = sound }, new[] { "MoveTrigger" }, "FinishAnimation", "PlaySound"),
        nameof(SinkSolvableBehaviour) => room.Place(new SinkSolvableBehaviour { checkpointName = "SinkUnplugged", soundManager = sound }, new[] { "Unplug" }, "FinishAnimation", "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    // member, action, trigger, checkpoint, reached beforehand
    [Theory]
    [InlineData(nameof(BlanketSolvableBehaviour), PlayerAction.Release, "Pull", "Blanket", new string[0])]
    [InlineData(nameof(VentilationGrill), PlayerAction.Press, "MoveTrigger", "Grill", new[] { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" })]
    [InlineData(nameof(SinkSolvableBehaviour), PlayerAction.Release, "Unplug", "SinkUnplugged", new string[0])]
    public void ATap_ShouldPlayTheAnimation_WhoseEndReachesTheCheckpoint(string member, PlayerAction action, string trigger, string checkpoint, string[] reached)
    {
        // Done before the script is placed, so the grill finds its four screws already out when it
        // starts.
        room.Reach(reached);
        var (sound, source) = room.Sound();
        var script = Tap(member, sound);

        // The opposite action comes first and must start nothing; otherwise a script that reacts
        // to both press and release would pass.
        ScriptRoom.Act(script, ScriptRoom.Other(action));
        Assert.Null(ScriptRoom.Playing(script));
        ScriptRoom.Act(script, action);
        Assert.True(ScriptRoom.Fired(script, trigger));
        room.Frames(10);
        // Ten frames in, the sound has played once but the checkpoint is still open. This ties the
        // checkpoint to the animation's end and not to the tap.
        Assert.Equal((1, false), (source.PlayCount, room.Reached(checkpoint)));

        room.PlayOut();

        // A star marks a reached checkpoint. Comparing the whole journal also proves that nothing
        // else happened, and that the screws reached beforehand are not listed.
        Assert.Equal(new[] { "*" + checkpoint }, room.Journal);
        Assert.Empty(room.Errors);
    }

    [Theory]
    [InlineData(nameof(BlanketSolvableBehaviour), PlayerAction.Release)]
    [InlineData(nameof(VentilationGrill), PlayerAction.Press)]
    [InlineData(nameof(SinkSolvableBehaviour), PlayerAction.Release)]
    public void ATapWithoutASound_ShouldStillReachTheCheckpoint(string member, PlayerAction action)
    {
        room.Reach(AllScrews);
        // The animation still calls PlaySound here, with no sound manager set, and that call must
        // not stop the finishing method from running.
        var script = Tap(member, null);

        ScriptRoom.Act(script, action);
        room.PlayOut();

        Assert.Single(room.Journal);
        Assert.Empty(room.Errors);
    }

    /// <summary>
    /// The finishing method is a parameter because ToyBoxWithToys ends with a differently named
    /// one. That script also gets neither a sound nor a sound callback, which is why its row
    /// expects 0 plays.
    /// </summary>
    private StoryScript SceneAnimation(string member, SoundManager sound, string finish) => member switch
    {
        nameof(AllObjectsSetDownOnTable) => room.Place(new AllObjectsSetDownOnTable { checkpointName = "Sewn", soundManager = sound }, new[] { "Sew" }, finish, "PlaySound"),
        nameof(SafeBoxDoorReleased) => room.Place(new SafeBoxDoorReleased { checkpointName = "DoorReleased", soundManager = sound }, new[] { "Swing" }, finish, "PlaySound"),
        nameof(KeyJumpSolvable) => room.Place(new KeyJumpSolvable { checkpointName = "LockerKeyJumped", soundManager = sound }, new[] { "Jump" }, finish, "PlaySound"),
        nameof(ToyBoxClosed) => room.Place(new ToyBoxClosed { checkpointName = "ToyBoxOpen", soundManager = sound }, new[] { "OpenLid" }, finish, "PlaySound"),
        nameof(ToyBoxWithToys) => room.Place(new ToyBoxWithToys { checkpointName = "ToysOut" }, new[] { "Tumble" }, finish),
        nameof(ChalkFallDown) => room.Place(new ChalkFallDown { checkpointName = "ChalkFell", soundManager = sound }, new[] { "Fall" }, finish, "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    // member, trigger the scene sets, checkpoint, finishing method, sounds played on the way
    [Theory]
    [InlineData(nameof(AllObjectsSetDownOnTable), "Sew", "Sewn", "FinishAnimation", 1)]
    [InlineData(nameof(SafeBoxDoorReleased), "Swing", "DoorReleased", "FinishAnimation", 1)]
    [InlineData(nameof(KeyJumpSolvable), "Jump", "LockerKeyJumped", "FinishAnimation", 1)]
    [InlineData(nameof(ToyBoxClosed), "OpenLid", "ToyBoxOpen", "FinishAnimation", 1)]
    [InlineData(nameof(ToyBoxWithToys), "Tumble", "ToysOut", "ReachCheckpointToyBoxWithToys", 0)]
    [InlineData(nameof(ChalkFallDown), "Fall", "ChalkFell", "FinishAnimation", 1)]
    public void AnAnimationTheSceneStarts_ShouldReachTheCheckpointWhenItEnds(string member, string trigger, string checkpoint, string finish, int sounds)
    {
        var (sound, source) = room.Sound();
        var script = SceneAnimation(member, sound, finish);
        // Playing out before any trigger is set shows that placing the script alone reaches
        // nothing.
        room.PlayOut();
        Assert.Empty(room.Journal);

        // Sets the trigger straight on the animator, as the scene would, so no method of the
        // script is called to start it.
        ScriptRoom.AnimatorOf(script).SetTrigger(trigger);
        room.Frames(10);
        // The middle of the animation: the row's number of sounds has played and the checkpoint is
        // not reached yet.
        Assert.Equal((sounds, false), (source.PlayCount, room.Reached(checkpoint)));
        room.PlayOut();

        Assert.Equal(new[] { "*" + checkpoint }, room.Journal);
        Assert.Empty(room.Errors);
    }

    // moveToRight, the two trigger names as the scene sets them (none: the defaults), the trigger a tap fires
    [Theory]
    [InlineData(true, null, null, "MoveRight")]
    [InlineData(false, null, null, "MoveLeft")]
    [InlineData(false, "RollRight", "RollLeft", "RollLeft")]
    [InlineData(true, "RollRight", "RollLeft", "RollRight")]
    public void ATappedToy_ShouldRollToItsSideWithASound_EveryTime_AndRememberNothing(bool moveToRight, string? right, string? left, string expected)
    {
        var toy = new ToyMoveAway { moveToRight = moveToRight };
        // A null in the row keeps the name the toy was built with, so the first two rows also pin
        // the defaults MoveRight and MoveLeft.
        toy.moveRight = right ?? toy.moveRight;
        toy.moveLeft = left ?? toy.moveLeft;
        var (sound, source) = room.Sound();
        toy.soundManager = sound;
        // Read back from the toy after the overrides, so the animator knows exactly the names the
        // toy will fire. With moveToRight false and the names RollRight and RollLeft, the tap must
        // play RollLeft.
        var names = new[] { toy.moveRight, toy.moveLeft };
        room.Place(toy, names, soundCall: "PlaySound");

        // A release must not move the toy; only the press below does.
        toy.OnMouseUpAsButton();
        Assert.Null(ScriptRoom.Playing(toy));
        toy.OnMouseDown();
        Assert.Equal(expected, ScriptRoom.Playing(toy));
        room.PlayOut();
        // The second press must roll it again to the same side, which gives the two plays counted
        // below.
        toy.OnMouseDown();
        Assert.Equal(expected, ScriptRoom.Playing(toy));
        room.PlayOut();

        Assert.Equal(2, source.PlayCount);
        Assert.Empty(room.Journal);
        Assert.Empty(room.Environment.Entries);
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void AnUnknownCheckpoint_ShouldBeLoggedOnceAtStart_AndTheEndShouldDoNothing()
    {
        // The room's story has no checkpoint called Pillow, while the trigger and the finishing
        // method are valid, so the animation itself can still run to its end.
        var blanket = room.Place(new BlanketSolvableBehaviour { checkpointName = "Pillow" }, new[] { "Pull" }, "FinishAnimation");

        blanket.OnMouseUpAsButton();
        room.PlayOut();

        // Comparing the full list proves the error is logged once: neither the tap nor the
        // finishing method adds a second one.
        Assert.Equal(new[] { "BlanketSolvableBehaviour on '/Scripted': the story has no checkpoint named 'Pillow'." }, room.Errors);
        Assert.Empty(room.Journal);
    }

    [Fact]
    public void AScriptWithoutAnAnimator_ShouldWarnInsteadOfFailing()
    {
        var blanket = new BlanketSolvableBehaviour { checkpointName = "Blanket" };
        // Added to a bare object and not through room.Place, which would supply an animator. The
        // object's name shows up in the path of the expected warning.
        room.Room.Add("Bare").AddComponent(blanket);
        room.Frames(1);

        blanket.OnMouseUpAsButton();

        Assert.Contains("BlanketSolvableBehaviour on '/Bare' has no animator to fire 'Pull' on.", room.Warnings);
    }

    [Fact]
    public void AClosedDoor_ShouldRattleOnTheReleaseOnlyAndChangeNothing()
    {
        var (sound, source) = room.Sound();
        // Placed without triggers or callbacks, so a sound can come only from the door's own
        // reaction to the tap.
        var door = room.Place(new DeskSceneClosedDoor { soundManager = sound });

        ScriptRoom.Act(door, PlayerAction.Press);
        Assert.Equal(0, source.PlayCount);
        ScriptRoom.Act(door, PlayerAction.Release);
        ScriptRoom.Act(door, PlayerAction.Release);

        // Two releases give two plays, so the door does not fall silent after the first try.
        Assert.Equal(2, source.PlayCount);
        Assert.Empty(room.Journal);
        Assert.Empty(room.Errors);
    }
}
