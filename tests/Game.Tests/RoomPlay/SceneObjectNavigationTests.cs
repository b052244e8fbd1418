/*
 * Presses doors that lead to another room, and checks the barrier that swallows presses while an
 * animation runs or a hint is due. The constructor writes the story's data, enters Ward and
 * attaches pointer input. A test then adds its objects, steps a frame so that they are running,
 * and presses at the door's position. The outcome is read from Current, the room the controller is
 * in, and from the logged warnings.
 */
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>Navigators on scene objects and the click barrier, pressed through the real input path.</summary>
public sealed class SceneObjectNavigationTests : IDisposable
{
    private static readonly Vector2 Door = new(2f, 0f);

    private readonly RoomWorld room = new();

    public SceneObjectNavigationTests()
    {
        room.World.WriteChain();
        // The two hints belong to different rooms, so the barrier can be tried with one pending
        // for Ward, where the tests stand, and one pending for elsewhere.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "hints", new
        {
            hints = new object[]
            {
                new { checkpoint = "A", key = "Hint_A", sceneName = "Ward" },
                new { checkpoint = "B", key = "Hint_B", sceneName = "Corridor" },
            },
        });
        room.Enter("Ward");
        PlayInput.Attach(room.Loop);
    }

    public void Dispose() => room.Dispose();

    private static string Current => GameController.Instance.CurrentRoomScene!.Name;

    private void AddDoor(Component navigator) => PlayInput.Thing(room.Loop, "Door", Door, new Vector2(1f, 2f)).AddComponent(navigator);

    /// <summary>
    /// The barrier's 25.6 by 12.8 area takes in the door as well. Its collider starts disabled, so
    /// a blocked press means the component switched it on, which it gets a frame to do.
    /// </summary>
    private ClickBarrier AddBarrier()
    {
        var barrier = PlayInput.Thing(room.Loop, "ClickBarrier", Vector2.Zero, new Vector2(25.6f, 12.8f));
        barrier.GetComponent<BoxCollider2D>()!.Enabled = false;
        return (ClickBarrier)barrier.AddComponent(new ClickBarrier());
    }

    [Fact]
    public void ABasicNavigator_ShouldLeadToItsSceneWhenPressed()
    {
        AddDoor(new BasicNavigatorBehaviour { targetSceneName = "Corridor" });
        room.Frames(1);

        PlayInput.Press(room.Loop, Door);

        Assert.Equal("Corridor", Current);
    }

    [Fact]
    public void ANavigatorToAnUnknownScene_ShouldRefuseLikeTheArrows()
    {
        AddDoor(new BasicNavigatorBehaviour { targetSceneName = "Attic" });
        room.Frames(1);

        PlayInput.Press(room.Loop, Door);

        Assert.Equal("Ward", Current);
        // Comparing the whole list also shows that the refusal was logged once and nothing else
        // was.
        Assert.Equal(new[] { "Tried to navigate to null scene! Navigation aborted." }, room.World.Logs.Warnings);
    }

    /// <summary>
    /// Without a condition, null or empty, the navigator leads on but warns. With B as its
    /// condition it stays in Ward until B itself is reached: A alone is not enough, A and then B
    /// is.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], "Corridor", true)]
    [InlineData("", new string[0], "Corridor", true)]
    [InlineData("B", new string[0], "Ward", false)]
    [InlineData("B", new[] { "A" }, "Ward", false)]
    [InlineData("B", new[] { "A", "B" }, "Corridor", false)]
    public void AConditionalNavigator_ShouldLeadOnlyOnceItsCheckpointIsReached(string? condition, string[] reached, string expected, bool warned)
    {
        foreach (var name in reached)
        {
            room.Reach(name);
        }

        AddDoor(new ConditionalNavigatorBehaviour { targetSceneName = "Corridor", checkpointReached = condition });
        room.Frames(1);

        PlayInput.Press(room.Loop, Door);

        Assert.Equal(expected, Current);
        // The cases that expect no warning compare with an empty list, so a stray message fails
        // them too.
        Assert.Equal(warned ? new[] { "Using conditional navigator without a specified condition." } : Array.Empty<string>(), room.World.Logs.Warnings);
    }

    [Fact]
    public void AConditionalNavigator_ShouldGoOnTheFirstPressAfterItsCheckpoint()
    {
        room.Reach("A");
        AddDoor(new ConditionalNavigatorBehaviour { targetSceneName = "Corridor", checkpointReached = "B" });
        room.Frames(1);
        // This press comes too early and is refused. Releasing it lets the next Press count as a
        // new one, and the same navigator has to look at the progress afresh.
        PlayInput.Press(room.Loop, Door);
        PlayInput.Release(room.Loop, Door);
        Assert.Equal("Ward", Current);

        room.Reach("B");
        PlayInput.Press(room.Loop, Door);

        Assert.Equal("Corridor", Current);
    }

    /// <summary>
    /// In Ward, the hint for A blocks because it belongs to this room, while the hint for B, meant
    /// for Corridor, does not. An open animation blocks by itself, whichever hint is pending.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, "A", true)]
    [InlineData(false, "B", false)]
    [InlineData(true, "B", true)]
    public void TheClickBarrier_ShouldSwallowPressesDuringAnimationsAndHintsOfThisScene(bool animating, string? pendingHint, bool blocked)
    {
        AddBarrier();
        AddDoor(new BasicNavigatorBehaviour { targetSceneName = "Corridor" });
        if (animating)
        {
            GameController.Instance.StartAnimationTransaction();
        }

        if (pendingHint != null)
        {
            var hints = GameController.Instance.HintService!;
            // The lookup goes by checkpoint name, so "A" and "B" match the entries written in the
            // constructor.
            hints.ToBeDisplayed = hints.Find(pendingHint);
        }

        room.Frames(1);
        PlayInput.Press(room.Loop, Door);

        Assert.Equal(blocked ? "Ward" : "Corridor", Current);
    }

    [Fact]
    public void TheClickBarrier_ShouldLetPressesThroughAgainWhenTheAnimationEnds()
    {
        var barrier = AddBarrier();
        AddDoor(new BasicNavigatorBehaviour { targetSceneName = "Corridor" });
        var transaction = GameController.Instance.StartAnimationTransaction();
        room.Frames(1);
        // Checked while the transaction is open, so that the disabled collider at the end is a
        // real change and not one that never came on.
        Assert.True(barrier.boxCollider!.Enabled);

        GameController.Instance.FinishAnimationTransaction(transaction);
        // The barrier gets one frame to notice the finished transaction before the press arrives.
        room.Frames(1);
        PlayInput.Press(room.Loop, Door);

        Assert.False(barrier.boxCollider.Enabled);
        Assert.Equal("Corridor", Current);
    }

    [Fact]
    public void ATransactionOpenedDuringAFrame_ShouldBlockTheNextFramesPresses()
    {
        AddBarrier();
        AddDoor(new BasicNavigatorBehaviour { targetSceneName = "Corridor" });
        // Added after the barrier, so the transaction may open when the barrier has already had
        // its turn in that frame. The press that follows must be blocked all the same.
        room.Add("Animation").AddComponent(new TransactionInUpdate());
        room.Frames(1);

        PlayInput.Press(room.Loop, Door);

        Assert.Equal("Ward", Current);
    }

    /// <summary>Opens an animation transaction from its first Update, as an animation event would.</summary>
    private sealed class TransactionInUpdate : Component
    {
        private bool done;

        protected override void Update()
        {
            // Without the flag, every further frame would open another transaction.
            if (!done)
            {
                done = true;
                GameController.Instance.StartAnimationTransaction();
            }
        }
    }
}
