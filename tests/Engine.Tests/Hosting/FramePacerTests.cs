/*
 * Tests the frame cap without real waiting: the pacer reads the clock field, and its sleep
 * callback records each wait and moves that clock forward. Tests add ticks to stand for a frame's
 * work, call EndFrame and then inspect the recorded sleeps.
 */
using Storyleaf.Engine.Hosting;
using Xunit;

namespace Storyleaf.Engine.Tests.Hosting;

/// <summary>The frame cap on a clock of its own: a millisecond is 1000 ticks.</summary>
public sealed class FramePacerTests
{
    private long clock;
    private readonly List<double> sleeps = new();

    private FramePacer Pacer(int rate) => new(rate, () => clock, t =>
    {
        sleeps.Add(t.TotalMilliseconds);
        clock += (long)Math.Round(t.TotalMilliseconds * 1000);
    }, 1_000_000);

    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(5000, 60)]
    public void TheRate_ShouldBeTheDisplaysOr60(int display, int expected) => Assert.Equal(expected, Pacer(display).Rate);

    [Fact]
    public void QuickFrames_ShouldSleepTheRestOfTheirTime_KeepingTheRate()
    {
        var pacer = Pacer(50);
        // The first call only starts the schedule and sleeps nothing, so the ten recorded sleeps
        // all come from the loop.
        pacer.EndFrame();
        for (var i = 0; i < 10; i++)
        {
            clock += 5000;
            pacer.EndFrame();
        }

        // 20 ms frames of 5 ms work: 15 ms asleep each, ten frames in 200 ms.
        Assert.Equal(Enumerable.Repeat(15.0, 10), sleeps);
        Assert.Equal(200_000, clock);
    }

    [Fact]
    public void ALateFrame_ShouldNotSleep_NorMakeTheNextOnesHurry()
    {
        var pacer = Pacer(50);
        pacer.EndFrame();
        // 45 ms overruns the 20 ms frame, so the next deadline counts from 45,000 and becomes
        // 65,000. The following frame ends at 50,000 and sleeps its full 15 ms.
        clock += 45_000;
        pacer.EndFrame();
        clock += 5000;
        pacer.EndFrame();

        Assert.Equal(new[] { 15.0 }, sleeps);
    }

    [Fact]
    public void FramesHeldBackByVerticalSync_ShouldSleepNothing()
    {
        var pacer = Pacer(50);
        for (var i = 0; i < 5; i++)
        {
            // The work fills the 20 ms exactly, and the sleep callback must not be called even
            // with zero.
            clock += 20_000;
            pacer.EndFrame();
        }

        Assert.Empty(sleeps);
    }
}
