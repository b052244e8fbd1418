using System.Diagnostics;

namespace Storyleaf.Engine.Timing;

/// <summary>
/// Time as the game sees it. Hosts advance it once per frame; before any host runs
/// (tools, tests of the data layer) it follows the wall clock since process start.
/// </summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double? frameTime;

    /// <summary>Seconds since the game started (the time of the current frame while a host runs).</summary>
    public static float SinceStart => (float)(frameTime ?? Clock.Elapsed.TotalSeconds);

    /// <summary>Seconds of wall-clock time since process start, whatever the host does.</summary>
    public static double Realtime => Clock.Elapsed.TotalSeconds;

    /// <summary>Duration of the current frame in seconds; zero outside a host.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>How many frames have begun.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Called by a host at the start of each frame.</summary>
    public static void BeginFrame(double sinceStart, float deltaTime)
    {
        frameTime = sinceStart;
        DeltaTime = deltaTime;
        FrameCount++;
    }

    /// <summary>Starts game time at zero for a new game loop.</summary>
    public static void StartAtZero()
    {
        frameTime = 0;
        DeltaTime = 0f;
    }

    /// <summary>Back to wall-clock time; for tests and host shutdown.</summary>
    public static void Reset()
    {
        frameTime = null;
        DeltaTime = 0f;
        FrameCount = 0;
    }
}
