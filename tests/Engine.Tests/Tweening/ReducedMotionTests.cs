/*
 * Checks what the process-wide Motion.Reduced flag does to tweens and particles. The constructor
 * sets it and Dispose clears it around each test, because xUnit builds a new instance per test.
 * Some tests clear it halfway to show that the same runner or emitter then behaves normally.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Xunit;

namespace Storyleaf.Engine.Tests.Tweening;

public sealed class ReducedMotionTests : IDisposable
{
    private readonly TweenRunner runner = new();
    private float value;

    public ReducedMotionTests() => Motion.Reduced = true;

    public void Dispose() => Motion.Reduced = false;

    [Theory]
    [InlineData(1, false, 10f)]
    [InlineData(3, false, 10f)]
    [InlineData(2, true, 0f)]     // there and back: it ends where it began
    public void AFiniteTween_ShouldCutToItsEndAndStillComplete(int loops, bool yoyo, float end)
    {
        var completed = 0;
        runner.To(() => value, v => value = v, 10f, 0.8f).SetLoops(loops, yoyo).OnComplete(() => completed++);

        // One frame is far less than the 0.8 s duration, so only a cut can reach the end here.
        runner.Update(1f / 60f);

        Assert.Equal(end, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ADelay_ShouldStillWaitBeforeTheCut()
    {
        runner.To(() => value, v => value = v, 10f, 0.3f).SetDelay(0.5f);

        runner.Update(0.4f);
        Assert.Equal(0f, value);
        // This is 0.6 s in all, 0.1 s past the delay; without the cut the value would be a third
        // of the way.
        runner.Update(0.2f);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void AnEndlessPulse_ShouldHoldStill()
    {
        value = 1f;
        var tween = runner.To(() => value, v => value = v, 2f, 0.5f).SetLoops(-1, yoyo: true);

        for (var i = 0; i < 30; i++)
        {
            runner.Update(0.05f);
        }

        Assert.Equal(1f, value);
        Assert.True(tween.IsPlaying);

        // The flag is read during updates, so a tween already playing starts to move again once it
        // is cleared.
        Motion.Reduced = false;
        runner.Update(0.25f);
        Assert.InRange(value, 1.1f, 1.9f);
    }

    [Fact]
    public void Particles_ShouldNotBeLetOut()
    {
        var loop = new GameLoop();
        var emitter = loop.ActiveScene.Add(new SceneObject("Sparks")).AddComponent<ParticleEmitter>();

        emitter.Emit(20);
        Assert.Empty(emitter.Particles);

        Motion.Reduced = false;
        emitter.Emit(20);
        // Exactly 20 shows that the earlier request was dropped and not saved up.
        Assert.Equal(20, emitter.Particles.Count);
    }
}
