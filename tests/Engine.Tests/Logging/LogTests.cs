/*
 * Checks two ways of keeping log entries: a capture that sorts messages by level in memory, and a
 * file sink that sets the last run's text aside when a new sink opens the same path.
 */
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void ACapture_ShouldSeeEachLevelUntilDisposed()
    {
        var capture = Log.Capture();
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        capture.Dispose();
        // Logged after Dispose, so a second entry in Errors would break the exact comparison
        // below.
        Log.Error("after");

        Assert.Equal(new[] { "one" }, capture.Infos);
        Assert.Equal(new[] { "two" }, capture.Warnings);
        Assert.Equal(new[] { "three" }, capture.Errors);
    }

    [Fact]
    public void TheLogFile_ShouldKeepThePreviousRun()
    {
        using var folder = new TempFolder();
        var path = folder.File("logs/storyleaf.log");
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogEntry(LogLevel.Info, "first run", DateTime.UtcNow));
        }

        // The first sink is closed by now, so its text can become the ".previous" file.
        using (var second = new FileLogSink(path))
        {
            second.Write(new LogEntry(LogLevel.Warning, "second run", DateTime.UtcNow));
        }

        Assert.Contains("WARN  second run", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains("first run", File.ReadAllText(path + ".previous"), StringComparison.Ordinal);
    }
}
