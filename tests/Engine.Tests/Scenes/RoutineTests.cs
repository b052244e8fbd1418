/*
 * Checks how coroutines advance with the game loop. Each test starts an iterator of the host,
 * steps the loop by hand and compares the host's step log. Starting a routine runs it to its first
 * yield at once, so the log holds an entry before any frame has passed. xUnit builds a new
 * instance per test, so loop, host and log start fresh.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes;

public sealed class RoutineTests
{
    private readonly GameLoop loop = new();
    private readonly RoutineHost host;

    public RoutineTests()
    {
        var sceneObject = loop.ActiveScene.Add(new SceneObject("Host"));
        host = sceneObject.AddComponent<RoutineHost>();
    }

    private void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Step(dt);
        }
    }

    [Fact]
    public void NextFrameYields_ShouldStepOncePerFrame()
    {
        host.StartRoutine(host.Count(3, null));
        Assert.Equal(new[] { "step0" }, host.Steps);

        Frames(1);
        Assert.Equal(new[] { "step0", "step1" }, host.Steps);
        // The first two of these frames log step2 and "done"; the last finds nothing left to run.
        Frames(3);
        Assert.Equal(new[] { "step0", "step1", "step2", "done" }, host.Steps);
    }

    /// <summary>
    /// With frames of 0.1 s, two make 0.2, short of 0.25, so only step0 is logged; the third makes
    /// 0.3 and lets step1 in. A wait of 0 still lasts until the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, 1)]
    [InlineData(0.25f, 3, 2)]
    [InlineData(0f, 1, 2)]
    public void Waits_ShouldLastTheirSeconds(float seconds, int frames, int expectedSteps)
    {
        host.StartRoutine(host.Count(5, new WaitForSeconds(seconds)));

        Frames(frames);

        Assert.Equal(expectedSteps, host.Steps.Count);
    }

    [Fact]
    public void ANestedRoutine_ShouldRunToItsEndFirst()
    {
        host.StartRoutine(host.Outer());
        Frames(3);

        Assert.Equal(new[] { "outer-start", "step0", "step1", "done", "outer-end" }, host.Steps);
    }

    [Fact]
    public void StoppingARoutine_ShouldEndIt()
    {
        var routine = host.StartRoutine(host.Count(5, null));
        Frames(1);
        host.StopRoutine(routine);
        Frames(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "step0", "step1" }, host.Steps);
    }

    [Fact]
    public void DestroyingTheOwner_ShouldStopItsRoutines()
    {
        var routine = host.StartRoutine(host.Count(5, null));
        Objects.Destroy(host.SceneObject);
        Frames(3);

        Assert.False(routine.IsRunning);
        // Two steps, not one: the routine still advances once in the frame after Destroy is
        // called, then ends.
        Assert.Equal(2, host.Steps.Count);
    }

    [Fact]
    public void AnInactiveOwner_ShouldPauseItsRoutines()
    {
        host.StartRoutine(host.Count(5, null));
        host.SceneObject.SetActive(false);
        Frames(3);
        Assert.Single(host.Steps);

        host.SceneObject.SetActive(true);
        Frames(1);
        // The routine kept its place while paused, so one active frame adds just one step.
        Assert.Equal(2, host.Steps.Count);
    }
}
