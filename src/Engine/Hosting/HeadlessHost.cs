using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameLoop"/> without a window or graphics device, at a fixed frame time:
/// for tests, walkthroughs and tools. The screen has a fixed size (1920 × 1080 unless the
/// settings say otherwise), so layout and hit testing behave as in a window of that size.
/// Input comes from whoever submits events to <see cref="InputQueue"/>; nothing is drawn.
/// <code>
/// var host = new HeadlessHost(loop, settings);
/// InputQueue.PointerDown(new Vector2(960, 540));
/// host.Run(10);                     // or host.RunUntil(() => done, maxFrames: 600)
/// </code>
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private bool stopRequested;

    /// <summary>Sets the screen size and loads the settings' scene, if any (a missing one throws its content error).</summary>
    public HeadlessHost(GameLoop loop, HostSettings? settings = null)
    {
        Loop = loop;
        Settings = settings ?? new HostSettings();
        GameHost.Current = this;
        RenderingContent.Register();
        var size = Settings.Size ?? new Point(1920, 1080);
        Screen.SetSize(size.X, size.Y);
        if (Settings.Scene != null)
        {
            loop.LoadSceneNow(Settings.Scene);
        }
    }

    public GameLoop Loop { get; }

    public HostSettings Settings { get; }

    /// <summary>Seconds each frame advances the game.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    public int FramesRun { get; private set; }

    public bool IsHeadless => true;

    public bool IsFullscreen => false;

    public void SetFullscreen(bool fullscreen)
    {
    }

    /// <summary>Ends a <see cref="Run"/> or <see cref="RunUntil"/> after the current frame; safe from game code.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Loop.Step(FrameTime);
        FramesRun++;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames (the settings' frame limit when null, else until
    /// stopped) and returns how many ran.
    /// </summary>
    public int Run(int? frames = null)
    {
        var limit = frames ?? Settings.FrameLimit;
        if (limit == null)
        {
            return RunUntil(() => false, int.MaxValue);
        }

        return RunUntil(() => false, limit.Value);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame), a stop is asked, or the limit is reached.</summary>
    public int RunUntil(Func<bool> done, int maxFrames)
    {
        stopRequested = false;
        var ran = 0;
        while (ran < maxFrames && !stopRequested)
        {
            Step();
            ran++;
            if (done())
            {
                break;
            }
        }

        return ran;
    }
}
