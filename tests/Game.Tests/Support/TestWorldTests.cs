/*
 * Checks that TestWorld.OwnErrors drops a failed write into a sibling world's folder, yet keeps
 * the same failure in its own folder and an unrelated error.
 */
using Storyleaf.Engine.Logging;
using Xunit;

namespace Storyleaf.Game.Tests.Support;

public sealed class TestWorldTests
{
    [Fact]
    public void ItsOwnErrors_ShouldLeaveOutOnlyFailedWritesIntoAnotherTestsFolder()
    {
        using var world = new TestWorld();
        // Two steps up from the data folder is the parent shared by the worlds, so "another"
        // stands beside this world's root.
        var others = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(world.DataPath)!)!, "another");
        Log.Error($"Could not write '{Path.Combine(others, "data", "cache", "a.pcm")}': gone");
        Log.Error($"Could not write '{Path.Combine(world.DataPath, "progress.json")}': full");
        Log.Error("Something else broke");

        Assert.Equal(3, world.Logs.Errors.Count);
        Assert.Equal(new[] { "progress.json", "Something else" }, world.OwnErrors.Select(e => e.Contains("progress.json", StringComparison.Ordinal) ? "progress.json" : "Something else"));
    }
}
