/*
 * Starts a writer process in each round, waits for its ready line, kills it after a short random
 * delay and parses what the target file then holds. The rounds share one file, so a later writer
 * works over what a killed one left. A torn file fails to parse or lacks the expected value.
 */
using System.Diagnostics;
using System.Text.Json;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Storage;

/// <summary>Kills a process that writes in a loop, many times, and checks what it leaves.</summary>
public sealed class CrashSafetyTests
{
    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "Storyleaf.WriterChild.dll");

    [Theory]
    [InlineData("prefs", 25)]
    [InlineData("json", 25)]
    public void AKilledWriter_ShouldLeaveTheOldOrTheNewFileNeverATornOne(string mode, int kills)
    {
        using var folder = new TempFolder();
        var file = folder.File("target.json");
        var random = new Random(1234);
        var sawFile = 0;
        for (var i = 0; i < kills; i++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", new[] { WriterPath, mode, file })
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Waiting here keeps the runtime's start-up time out of the delay.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 40));
            child.Kill();
            child.WaitForExit();

            if (!File.Exists(file))
            {
                continue;
            }

            sawFile++;
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            if (mode == "prefs")
            {
                Assert.StartsWith("limba-română-", document.RootElement.GetProperty("Language").GetString(), StringComparison.Ordinal);
            }
            else
            {
                Assert.NotEqual(0, document.RootElement.GetProperty("entries").GetArrayLength());
            }
        }

        // Rounds without a file skip the checks above, so this count keeps the test from passing
        // without having parsed anything.
        Assert.Equal(kills, sawFile);
    }
}
