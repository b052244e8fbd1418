using System.Diagnostics;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// Keeps a window's frames at the display's rate even where vertical sync does not hold
/// (software drivers, some compositors, frames that are not drawn): after a frame it sleeps
/// what is left of the frame's time. A late frame starts the count afresh instead of
/// hurrying the next ones, and a frame that vertical sync already held back sleeps nothing.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate when the display does not say its own.</summary>
    public const int DefaultRate = 60;

    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private readonly long ticksPerSecond;
    private long period;
    private long next = -1;

    public FramePacer(int rate = DefaultRate)
        : this(rate, Stopwatch.GetTimestamp, Thread.Sleep, Stopwatch.Frequency)
    {
    }

    /// <summary>With a clock of its own, in <paramref name="ticksPerSecond"/>, and a way to sleep (for tests).</summary>
    public FramePacer(int rate, Func<long> now, Action<TimeSpan> sleep, long ticksPerSecond)
    {
        this.now = now;
        this.sleep = sleep;
        this.ticksPerSecond = ticksPerSecond;
        Rate = rate;
    }

    /// <summary>Frames per second; a rate the display does not know (0 or less, or absurd) gives <see cref="DefaultRate"/>.</summary>
    public int Rate
    {
        get => (int)(ticksPerSecond / period);
        set => period = ticksPerSecond / (value is >= 20 and <= 1000 ? value : DefaultRate);
    }

    /// <summary>Sleeps until the next frame is due; call once at the end of every frame.</summary>
    public void EndFrame()
    {
        var time = now();
        if (next < 0 || time >= next)
        {
            // The first frame, or a late one: count from here.
            next = time + period;
            return;
        }

        sleep(TimeSpan.FromSeconds((double)(next - time) / ticksPerSecond));
        next += period;
    }
}
