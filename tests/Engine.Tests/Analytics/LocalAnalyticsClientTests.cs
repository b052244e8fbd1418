/*
 * Runs the analytics client against a real temporary folder and judges it by the status its
 * dependency check returns and by what is on disk afterwards. Each test builds its own folder and
 * client, so none depends on another's file.
 */
using System.Text.Json;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Analytics;

public sealed class LocalAnalyticsClientTests
{
    [Fact]
    public async Task Events_ShouldBeJsonLinesWithTheirParameter()
    {
        using var folder = new TempFolder();
        var client = new LocalAnalyticsClient(folder.File("a/analytics.jsonl"));

        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
        client.DefaultApp.LogEvent("checkpoint_progress_HomeStory", "checkpoint_name", "Pește");
        client.DefaultApp.LogEvent("chapter_progress", "story_name", "HomeStory");

        // Nothing flushes or closes the client first, so both events must be on disk once LogEvent
        // returns.
        var lines = File.ReadAllLines(folder.File("a/analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("checkpoint_progress_HomeStory", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("Pește", first.RootElement.GetProperty("parameters").GetProperty("checkpoint_name").GetString());
        Assert.All(lines[0], c => Assert.True(c < 0x80));
    }

    [Fact]
    public async Task ADisabledClient_ShouldSaySoAndWriteNothing()
    {
        using var folder = new TempFolder();
        var client = new LocalAnalyticsClient(folder.File("analytics.jsonl"), enabled: false);

        Assert.Equal(DependencyStatus.UnavailableDisabled, await client.CheckAndFixDependenciesAsync());
        Assert.False(File.Exists(folder.File("analytics.jsonl")));
    }

    [Fact]
    public async Task AnUnwritablePlace_ShouldNotBeAvailable()
    {
        using var folder = new TempFolder();
        var blocker = folder.Write("blocker", "x");
        // The parent of this path is a file, so no folder can be made there.
        var client = new LocalAnalyticsClient(Path.Combine(blocker, "analytics.jsonl"));

        Assert.Equal(DependencyStatus.UnavailableOther, await client.CheckAndFixDependenciesAsync());
    }
}
