/*
 * Tests the animator as a component on real scene objects that a GameLoop drives. One test follows
 * a trigger from SetTrigger through loop steps to the object's transform, its child, its tint and
 * a method on a sibling component. Another checks that an event with no matching method is
 * reported, and the last that a tween follows the same loop and stops with its object.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Animation;

public sealed class AnimatorComponentTests
{
    /// <summary>
    /// The empty path addresses the object that holds the animator, and Glow addresses its child.
    /// Lift does not loop and no transition leaves Lifted, so its last values stay readable after
    /// 0.5 s.
    /// </summary>
    private const string Asset = """
        parameters:
          - { name: PickUp, type: trigger }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Lift:
            length: 0.5
            tracks:
              - path: ""
                property: scale
                keys: [ { t: 0, value: [1, 1] }, { t: 0.5, value: [1.5, 1.5] } ]
              - path: Glow
                property: active
                keys: [ { t: 0, value: true } ]
              - path: ""
                property: alpha
                keys: [ { t: 0, value: 1 }, { t: 0.5, value: 0 } ]
            events:
              - { t: 0.5, call: FinishAnimation }
        states:
          - { name: Idle, clip: Idle }
          - { name: Lifted, clip: Lift }
        transitions:
          - { from: Idle, to: Lifted, trigger: PickUp }
        """;

    private readonly GameLoop loop = new();

    /// <summary>
    /// Receives two kinds of output: the alpha track changes Color through ITinted, and the clip
    /// event calls FinishAnimation by name.
    /// </summary>
    private sealed class Receiver : Component, ITinted
    {
        public int finished;

        public Color Color { get; set; } = Color.White;

        public void FinishAnimation() => finished++;
    }

    [Fact]
    public void ATrigger_ShouldPlayTheClipOnTheObjectAndCallItsComponents()
    {
        var duck = new SceneObject("Duck");
        var glow = new SceneObject("Glow");
        glow.SetParent(duck, keepWorldPlacement: false);
        glow.SetActive(false);
        var receiver = duck.AddComponent<Receiver>();
        var animator = duck.AddComponent<Animator>();
        animator.controller = AnimatorController.Load(Asset, "Animations/Duck.yaml");
        loop.ActiveScene.Add(duck);
        loop.Step(0.1f);

        animator.SetTrigger("PickUp");
        // Six steps of 0.1 s give 0.6 s, past the 0.5 s clip, so rounding in the sum cannot leave
        // it short of its end event.
        for (var i = 0; i < 6; i++)
        {
            loop.Step(0.1f);
        }

        Assert.Equal("Lifted", animator.CurrentStateName);
        Assert.Equal(new Vector2(1.5f), duck.Transform.LocalScale);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(0, receiver.Color.A);
        Assert.Equal(1, receiver.finished);
        Assert.Empty(animator.Validate());
    }

    [Fact]
    public void AnEventNoComponentHas_ShouldBeReported()
    {
        var lonely = loop.ActiveScene.Add(new SceneObject("Lonely"));
        var animator = new Animator { controller = AnimatorController.Load(Asset, "Animations/Duck.yaml") };
        // Capture starts before the component is added, so an error logged while adding it is
        // caught.
        using var log = Storyleaf.Engine.Logging.Log.Capture();

        lonely.AddComponent(animator);

        var problem = Assert.Single(animator.Validate());
        Assert.Contains("FinishAnimation", problem.Message, StringComparison.Ordinal);
        Assert.Contains(log.Errors, e => e.Contains("Animations/Duck.yaml:", StringComparison.Ordinal));
    }

    [Fact]
    public void Tweens_ShouldMoveObjectsAndStopWhenTheyAreDestroyed()
    {
        var box = loop.ActiveScene.Add(new SceneObject("Box"));
        var tween = box.MoveTo(new Vector3(10, 0, 0), 1f, Ease.Linear);

        for (var i = 0; i < 5; i++)
        {
            loop.Step(0.1f);
        }

        // Half of the 1 s tween should give X = 5; the lower bound of 3.9 also accepts a tween
        // that starts one step late and stands at 4.
        Assert.InRange(box.Transform.Position.X, 3.9f, 5.1f);
        Objects.Destroy(box);
        loop.Step(0.1f);
        Assert.False(tween.IsPlaying);
    }
}
