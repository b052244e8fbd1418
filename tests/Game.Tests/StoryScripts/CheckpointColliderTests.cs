/*
 * Checks that a script's box collider is enabled only while its checkpoint can still be reached by
 * pressing. Place puts a script with a collider into the room, and the tests then change the
 * story's progress and read the collider and the number of progress listeners. They cover the
 * state at the start, the switch-off when the checkpoint is reached, the clean-up on destroying,
 * and a cover that has no collider.
 */
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Objects that stop taking presses once their checkpoint is reached.</summary>
public sealed class CheckpointColliderTests : IDisposable
{
    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// The cover gets no triggers or finishing method, because its press reaches the checkpoint
    /// directly. The collider goes in as an extra component, which Pressable later reads back.
    /// </summary>
    private StoryScript Place(string member, string checkpoint) => member switch
    {
        nameof(BloodFallBehaviour) => room.Place(new BloodFallBehaviour { checkpointName = checkpoint }, new[] { "CutTrigger" }, "FinishCutAnimation", extras: new BoxCollider2D()),
        nameof(CoverOpenBehaviour) => room.Place(new CoverOpenBehaviour { checkpointName = checkpoint }, extras: new BoxCollider2D()),
        _ => throw new ArgumentException(member),
    };

    private static bool Pressable(Component script) => script.GetComponent<BoxCollider2D>()!.Enabled;

    // member, checkpoint, reached before the scene starts, pressable at start, listening for progress
    [Theory]
    [InlineData(nameof(BloodFallBehaviour), "Cut", new string[0], true, true)]
    [InlineData(nameof(BloodFallBehaviour), "Cut", new[] { "Cut" }, false, false)]
    [InlineData(nameof(BloodFallBehaviour), "CutLater", new string[0], false, false)]
    [InlineData(nameof(BloodFallBehaviour), "CutLater", new[] { "KnifeTaken" }, true, true)]
    [InlineData(nameof(BloodFallBehaviour), "Nowhere", new string[0], false, false)]
    [InlineData(nameof(CoverOpenBehaviour), "CoverOpen", new string[0], true, true)]
    [InlineData(nameof(CoverOpenBehaviour), "CoverOpen", new[] { "CoverOpen" }, false, false)]
    public void AtStart_TheColliderShouldBeOnOnlyWhileThereIsWorkLeft(string member, string checkpoint, string[] reached, bool pressable, bool listening)
    {
        // Progress must be set before Place, since the script decides at its start. CutLater shows
        // this: its collider is off with nothing reached and on once KnifeTaken is reached.
        room.Reach(reached);

        var script = Place(member, checkpoint);

        Assert.Equal(pressable, Pressable(script));
        // A script with nothing left to do in this visit must not listen at all, so the count
        // follows the collider: 1 when on, 0 when off.
        Assert.Equal(listening ? 1 : 0, room.ProgressListeners(script));
    }

    [Theory]
    [InlineData(nameof(BloodFallBehaviour), "Cut")]
    [InlineData(nameof(CoverOpenBehaviour), "CoverOpen")]
    public void ReachingTheCheckpoint_ShouldTurnTheColliderOffAtOnce_AndDestroyingShouldStopListening(string member, string checkpoint)
    {
        var script = Place(member, checkpoint);
        // A checkpoint other than the script's own also raises progress, and must leave the
        // collider on.
        room.Reach("Leg");
        Assert.True(Pressable(script));

        room.Reach(checkpoint);
        // No frame runs in between, so the collider has to go off within the progress notification
        // itself.
        Assert.False(Pressable(script));

        Objects.Destroy(script.SceneObject);
        // The destroyed object is given a frame to be torn down before its listeners are counted.
        room.Frames(1);
        Assert.Equal(0, room.ProgressListeners(script));
    }

    [Fact]
    public void ABagThatBecomesCuttableDuringTheVisit_ShouldStayOutOfReachUntilTheNextVisit()
    {
        var bag = Place(nameof(BloodFallBehaviour), "CutLater");
        room.Reach("KnifeTaken");
        // The bag was not cuttable when it started, so it does not listen and misses the knife
        // being taken.
        Assert.False(Pressable(bag));

        // A second bag placed in the same room stands for the next visit: it starts with
        // KnifeTaken already reached.
        var nextVisit = Place(nameof(BloodFallBehaviour), "CutLater");
        Assert.True(Pressable(nextVisit));
    }

    [Fact]
    public void PressingTheCover_ShouldOpenItAtOnce()
    {
        var cover = (CoverOpenBehaviour)Place(nameof(CoverOpenBehaviour), "CoverOpen");
        // The cover reacts to the press, so a release alone must reach nothing.
        cover.OnMouseUpAsButton();
        Assert.False(room.Reached("CoverOpen"));

        cover.OnMouseDown();

        Assert.Equal(new[] { "*CoverOpen" }, room.Journal);
        Assert.False(Pressable(cover));
    }

    [Fact]
    public void WithoutACollider_ItShouldWarnAndStillWork()
    {
        // No extra component is passed here, so the script finds no box collider to switch.
        var cover = room.Place(new CoverOpenBehaviour { checkpointName = "CoverOpen" });

        cover.OnMouseDown();

        Assert.Contains(room.Warnings, w => w.Contains("has no rectangular collider", StringComparison.Ordinal));
        Assert.True(room.Reached("CoverOpen"));
    }
}
