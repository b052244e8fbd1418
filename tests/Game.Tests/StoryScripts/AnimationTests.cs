using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Taps that play an animation, and animations the scene starts, each reaching a checkpoint at the end.</summary>
public sealed class AnimationTests : IDisposable
{
    private static readonly string[] AllScrews = { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" };

    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    private TapAnimationScript Tap(string member, SoundManager? sound) => member switch
    {
        nameof(BlanketSolvableBehaviour) => room.Place(new BlanketSolvableBehaviour { checkpointName = "Blanket", soundManager = sound }, new[] { "Pull" }, "FinishAnimation", "PlaySound"),
        nameof(VentilationGrill) => room.Place(new VentilationGrill { checkpointName = "Grill", soundManager = sound }, new[] { "MoveTrigger" }, "FinishAnimation", "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    // member, action, trigger, checkpoint, reached beforehand
    [Theory]
    [InlineData(nameof(BlanketSolvableBehaviour), PlayerAction.Release, "Pull", "Blanket", new string[0])]
    [InlineData(nameof(VentilationGrill), PlayerAction.Press, "MoveTrigger", "Grill", new[] { "ScrewTopLeft", "ScrewTopRight", "ScrewBottomLeft", "ScrewBottomRight" })]
    public void ATap_ShouldPlayTheAnimation_WhoseEndReachesTheCheckpoint(string member, PlayerAction action, string trigger, string checkpoint, string[] reached)
    {
        room.Reach(reached);
        var (sound, source) = room.Sound();
        var script = Tap(member, sound);

        ScriptRoom.Act(script, ScriptRoom.Other(action));
        Assert.Null(ScriptRoom.Playing(script));
        ScriptRoom.Act(script, action);
        Assert.True(ScriptRoom.Fired(script, trigger));
        room.Frames(10);
        Assert.Equal((1, false), (source.PlayCount, room.Reached(checkpoint)));

        room.PlayOut();

        Assert.Equal(new[] { "*" + checkpoint }, room.Journal);
        Assert.Empty(room.Errors);
    }

    [Theory]
    [InlineData(nameof(BlanketSolvableBehaviour), PlayerAction.Release)]
    [InlineData(nameof(VentilationGrill), PlayerAction.Press)]
    public void ATapWithoutASound_ShouldStillReachTheCheckpoint(string member, PlayerAction action)
    {
        room.Reach(AllScrews);
        var script = Tap(member, null);

        ScriptRoom.Act(script, action);
        room.PlayOut();

        Assert.Single(room.Journal);
        Assert.Empty(room.Errors);
    }

    private AnimationEndScript SceneAnimation(string member, SoundManager sound) => member switch
    {
        nameof(AllObjectsSetDownOnTable) => room.Place(new AllObjectsSetDownOnTable { checkpointName = "Sewn", soundManager = sound }, new[] { "Sew" }, "FinishAnimation", "PlaySound"),
        nameof(SafeBoxDoorReleased) => room.Place(new SafeBoxDoorReleased { checkpointName = "DoorReleased", soundManager = sound }, new[] { "Swing" }, "FinishAnimation", "PlaySound"),
        _ => throw new ArgumentException(member),
    };

    [Theory]
    [InlineData(nameof(AllObjectsSetDownOnTable), "Sew", "Sewn")]
    [InlineData(nameof(SafeBoxDoorReleased), "Swing", "DoorReleased")]
    public void AnAnimationTheSceneStarts_ShouldReachTheCheckpointWhenItEnds(string member, string trigger, string checkpoint)
    {
        var (sound, source) = room.Sound();
        var script = SceneAnimation(member, sound);
        room.PlayOut();
        Assert.Empty(room.Journal);

        ScriptRoom.AnimatorOf(script).SetTrigger(trigger);
        room.Frames(10);
        Assert.Equal((1, false), (source.PlayCount, room.Reached(checkpoint)));
        room.PlayOut();

        Assert.Equal(new[] { "*" + checkpoint }, room.Journal);
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void AnUnknownCheckpoint_ShouldBeLoggedOnceAtStart_AndTheEndShouldDoNothing()
    {
        var blanket = room.Place(new BlanketSolvableBehaviour { checkpointName = "Pillow" }, new[] { "Pull" }, "FinishAnimation");

        blanket.OnMouseUpAsButton();
        room.PlayOut();

        Assert.Equal(new[] { "BlanketSolvableBehaviour on '/Scripted': the story has no checkpoint named 'Pillow'." }, room.Errors);
        Assert.Empty(room.Journal);
    }

    [Fact]
    public void AScriptWithoutAnAnimator_ShouldWarnInsteadOfFailing()
    {
        var blanket = new BlanketSolvableBehaviour { checkpointName = "Blanket" };
        room.Room.Add("Bare").AddComponent(blanket);
        room.Frames(1);

        blanket.OnMouseUpAsButton();

        Assert.Contains("BlanketSolvableBehaviour on '/Bare' has no animator to fire 'Pull' on.", room.Warnings);
    }
}
