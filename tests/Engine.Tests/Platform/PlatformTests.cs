/*
 * Checks the services that touch the system: opening web addresses, finding the language and
 * drawing seeded random numbers. Browser keeps its launcher, clock and opener in static members,
 * so the constructor puts in a launcher that records instead of starting a process, and tests that
 * change the clock or opener put the old one back in a finally block. Dispose leaves a launcher
 * that starts nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Storyleaf.Engine.Platform;
using Xunit;

namespace Storyleaf.Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = new();

    /// <summary>
    /// Returning true reports a successful start. xUnit creates the class anew for each case, so
    /// the list begins empty.
    /// </summary>
    public PlatformTests() => Browser.Launcher = start =>
    {
        launched.Add(start);
        return true;
    };

    public void Dispose() => Browser.Launcher = start => false;

    [Theory]
    [InlineData("https://example.org/storyleaf", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddresses_ShouldBeOpened(string? url, bool opened)
    {
        Assert.Equal(opened, Browser.OpenUrl(url));
        // The count shows that a refused address does not even reach the launcher.
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void TheAddress_ShouldBeOneArgumentWithoutAShell()
    {
        // The spaces come out as %20 and the semicolon stays, all within one argument, so no shell
        // can split it into a second command.
        Browser.OpenUrl("https://example.org/a b;echo hi");

        var start = Assert.Single(launched);
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(new[] { "https://example.org/a%20b;echo%20hi" }, start.ArgumentList);
        }
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(1.9, 1)]
    [InlineData(2.0, 2)]
    [InlineData(5.0, 2)]
    public void TheSameLinkAgainSoon_ShouldOpenOnlyOnce(double secondsLater, int opens)
    {
        var clock = Browser.Clock;
        var now = TimeSpan.FromSeconds(100);
        // The lambda reads the local variable, so adding to now below moves Browser's clock
        // without waiting.
        Browser.Clock = () => now;
        try
        {
            Assert.True(Browser.OpenUrl("https://example.org/twice"));
            now += TimeSpan.FromSeconds(secondsLater);

            // A repeat within 2 seconds still returns true but starts nothing: 1.9 is swallowed,
            // exactly 2.0 opens again. Another address is not held back.
            Assert.True(Browser.OpenUrl("https://example.org/twice"));
            Assert.True(Browser.OpenUrl("https://example.org/another"));

            Assert.Equal(opens, launched.Count(s => s.ArgumentList.Contains("https://example.org/twice") || s.FileName == "https://example.org/twice"));
            Assert.Equal(opens + 1, launched.Count);
        }
        finally
        {
            Browser.Clock = clock;
        }
    }

    [Fact]
    public void ALinkThatCouldNotStart_ShouldBeTriedAgainAtOnce()
    {
        var tries = 0;
        // Fails the first time and succeeds after that. If the failed try counted as a recent
        // opening, the second call would be swallowed and tries would stay at 1.
        Browser.Launcher = start => ++tries > 1;

        Assert.False(Browser.OpenUrl("https://example.org/retry"));
        Assert.True(Browser.OpenUrl("https://example.org/retry"));
        Assert.Equal(2, tries);
    }

    /// <summary>
    /// "false" starts and then exits with an error, so the failure comes later; a missing program
    /// fails at once and is not reported again; "true" ends well and reports nothing.
    /// </summary>
    [Theory]
    [InlineData("false", true, true)]
    [InlineData("/no/such/opener", false, false)]
    [InlineData("true", true, false)]
    public void AnOpenerThatFails_ShouldBeToldAtOnceOrWhenItEnds(string opener, bool started, bool failsLater)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var before = Browser.Opener;
        Browser.ClearFailures();
        Browser.Opener = opener;
        Browser.Launcher = Browser.DefaultLauncher;
        try
        {
            Assert.Equal(started, Browser.OpenUrl("https://example.org/next"));

            // The opener's own process answers in its own time; wait for it, not for a deadline.
            string? failed = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Stops at the first failure, or after 8 seconds if one is due. When none is due it
            // waits a full second, since silence can't be seen sooner.
            while (failed == null && clock.Elapsed < TimeSpan.FromSeconds(failsLater ? 8 : 1))
            {
                if (Browser.TryTakeFailure(out var address))
                {
                    failed = address;
                }

                Thread.Sleep(10);
            }

            Assert.Equal(failsLater ? "https://example.org/next" : null, failed);
        }
        finally
        {
            Browser.Opener = before;
            Browser.ClearFailures();
        }
    }

    [Theory]
    [InlineData("ro_RO.UTF-8", null, "ro")]
    [InlineData(null, "de_DE.UTF-8", "de")]
    [InlineData("C.UTF-8", "fr_FR", "fr")]
    [InlineData(null, null, "en")]
    public void TheSystemLanguage_ShouldComeFromTheLocale(string? lcAll, string? lang, string expected)
    {
        // The lookup reads this dictionary, not the real environment. "C.UTF-8" names no language,
        // so LANG decides; with neither set the result is "en".
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Detect(name => env.GetValueOrDefault(name), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ASeed_ShouldRepeatTheNumbers()
    {
        RandomSource.Seed(7);
        var first = Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0f, 1f)).ToArray();
        RandomSource.Seed(7);
        var second = Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0f, 1f)).ToArray();

        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
    }
}
