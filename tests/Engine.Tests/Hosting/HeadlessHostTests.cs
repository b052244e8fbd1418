/*
 * Runs a game loop through the headless host, with no window, and checks frame counts, fixed time
 * steps, stopping, screen size, scene loading and the pointer queue. Most tests call Start, which
 * puts a HeadlessFrameProbe in the active scene, run the host, then compare the probe's count with
 * what the host reports. The content root, screen size and input queue are static, so Dispose puts
 * them back for later tests. The last theory needs no host: it checks the windowed host's point
 * conversion as plain arithmetic.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tests.Rendering;
using Storyleaf.Engine.Timing;
using Xunit;

namespace Storyleaf.Engine.Tests.Hosting;

/// <summary>Counts its frames and can stop its host.</summary>
public sealed class HeadlessFrameProbe : Component
{
    /// <summary>
    /// Frame number, counted from 1, at which the probe asks its host to stop; the count is raised
    /// before it is compared, so the default 0 matches no frame and the run goes on.
    /// </summary>
    public int stopAt;

    public int Updates { get; private set; }

    protected internal override void Update()
    {
        Updates++;
        if (Updates == stopAt)
        {
            GameHost.Current?.RequestStop();
        }
    }
}

public sealed class HeadlessHostTests : IDisposable
{
    private readonly string previousRoot = Resources.Root;

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Screen.SetSize(1920, 1080);
        InputQueue.Clear();
    }

    private static (HeadlessHost Host, HeadlessFrameProbe Counter) Start(HostSettings? settings = null)
    {
        var loop = new GameLoop();
        var host = new HeadlessHost(loop, settings);
        var counter = loop.ActiveScene.Add(new SceneObject("Counter")).AddComponent<HeadlessFrameProbe>();
        return (host, counter);
    }

    /// <summary>
    /// The clock must start from zero for this host: 40 frames of 0.05 s give exactly 2 s, with
    /// nothing carried over from another test's loop.
    /// </summary>
    [Fact]
    public void Run_ShouldStepTheGivenFramesAtTheFixedFrameTime()
    {
        var (host, counter) = Start();
        host.FrameTime = 0.05f;

        Assert.Equal(40, host.Run(40));

        Assert.Equal(40, counter.Updates);
        Assert.Equal(40, host.FramesRun);
        Assert.Equal(2f, Time.SinceStart, 3);
        Assert.Equal(0.05f, Time.DeltaTime);
    }

    [Fact]
    public void Run_ShouldUseTheSettingsFrameLimit()
    {
        var (host, counter) = Start(new HostSettings { Frames = 7 });

        host.Run();

        Assert.Equal(7, counter.Updates);
    }

    [Fact]
    public void ARequestedStop_ShouldEndTheRunAfterThatFrame()
    {
        var (host, counter) = Start();
        counter.stopAt = 5;
        Assert.Same(host, GameHost.Current);
        Assert.True(GameHost.Current!.IsHeadless);

        Assert.Equal(5, host.Run());
        Assert.Equal(5, counter.Updates);
    }

    /// <summary>
    /// Both calls return their own frame count, not a running total: 3, then 10, while the probe,
    /// which lives on between them, reaches 13.
    /// </summary>
    [Fact]
    public void RunUntil_ShouldStopWhenTheConditionHoldsOrAtTheLimit()
    {
        var (host, counter) = Start();

        Assert.Equal(3, host.RunUntil(() => counter.Updates >= 3, maxFrames: 100));
        Assert.Equal(10, host.RunUntil(() => false, maxFrames: 10));
        Assert.Equal(13, counter.Updates);
    }

    [Theory]
    [InlineData(0, 0, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    public void TheScreen_ShouldHaveTheSettingsSize_Else1920By1080(int width, int height, int expectedWidth, int expectedHeight)
    {
        // An odd size set beforehand proves that 1920 by 1080 comes from the host and is not
        // simply left over; a width of 0 in the data stands for no settings.
        Screen.SetSize(333, 222);

        Start(width == 0 ? null : new HostSettings { Size = new Point(width, height) });

        Assert.Equal(expectedWidth, Screen.Width);
        Assert.Equal(expectedHeight, Screen.Height);
    }

    [Fact]
    public void TheSettingsScene_ShouldBeLoaded_AndItsDrawListBuiltWithoutADevice()
    {
        Resources.Root = RenderWorld.ContentFolder();
        var loop = new GameLoop();

        var host = new HeadlessHost(loop, new HostSettings { Scene = "Demo", Size = new Point(1280, 720) });
        host.Run(3);

        Assert.Equal("Demo", loop.ActiveScene.Name);
        var names = DrawListBuilder.Build(loop).Items.Select(i => i.Source.SceneObject.Name).ToList();
        Assert.Equal(new[] { "Behind", "Line", "Block", "Panel", "Title", "Picture" }, names);
    }

    [Fact]
    public void PointerEvents_ShouldWaitInTheQueueForTheInputSystem()
    {
        var (host, _) = Start();
        InputQueue.Clear();

        InputQueue.PointerDown(new Vector2(10, 20));
        InputQueue.PointerUp(new Vector2(10, 20));
        host.Run(2);

        // No input system runs here: the host neither eats nor reorders the events.
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, InputQueue.TakeAll().Select(e => e.Kind));
    }

    /// <summary>
    /// A window point counts from the top left and is taken at its pixel's centre, then scaled and
    /// flipped. For (400, 300) in 800x600 shown on 1600x1200, x is 400.5 × 2 = 801 and y is 1200 -
    /// 300.5 × 2 = 599.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 800, 600, 800, 600, 0.5f, 599.5f)]
    [InlineData(799, 599, 800, 600, 800, 600, 799.5f, 0.5f)]
    [InlineData(400, 300, 800, 600, 1600, 1200, 801f, 599f)]
    [InlineData(0, 0, 640, 360, 1280, 720, 1f, 719f)]
    public void WindowPoints_ShouldTurnIntoScreenPixelsFromTheBottomLeft(int x, int y, int windowW, int windowH, int screenW, int screenH, float expectedX, float expectedY)
    {
        var point = WindowedHost.WindowToScreen(new Point(x, y), new Point(windowW, windowH), new Point(screenW, screenH));

        Assert.Equal(expectedX, point.X, 3);
        Assert.Equal(expectedY, point.Y, 3);
    }
}
