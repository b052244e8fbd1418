/*
 * Unpacks the Linux tarball into a scratch folder, starts the game there on a virtual screen with
 * an almost empty environment, and judges the run by its exit code and screenshot.
 */
using Xunit;

namespace Storyleaf.Package.Tests;

/// <summary>The tarball for other Linux systems, unpacked where a player would; needs no root.</summary>
public sealed class TarballTests : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"storyleaf-tarball-{Guid.NewGuid():N}");

    public TarballTests() => Directory.CreateDirectory(scratch);

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void TheTarball_UnpackedIntoAnEmptyFolder_ShouldStartTheSameWay()
    {
        var tarball = Dist.File($"storyleaf-{Dist.Version}-linux-x64.tar.gz");
        Assert.Equal(0, Dist.Run("tar", new[] { "-xzf", tarball, "-C", scratch }).Code);
        // The shell changes into this folder, so the tarball must hold a top folder with its own
        // name.
        var folder = Path.Combine(scratch, $"storyleaf-{Dist.Version}-linux-x64");
        var shot = Path.Combine(scratch, "book.png");
        // The screen is disposed when the method ends, after the game has exited and before
        // Dispose deletes the scratch folder.
        using var screen = new VirtualScreen();

        // As a player types it, in the unpacked folder.
        var play = Dist.Run("/bin/sh", new[] { "-c", $"cd '{folder}' && exec ./storyleaf --data-dir '{scratch}/saves' --scene BookNavigatorScene --screenshot '{shot}' --frames 10" },
            timeoutSeconds: 120, cleanEnvironment: true,
            environment: new Dictionary<string, string> { ["HOME"] = scratch, ["DISPLAY"] = screen.Display, ["PATH"] = "/usr/games" });

        Assert.True(play.Code == 0, $"the unpacked game did not run:\n{play.Output}");
        Dist.AssertShowsTheBook(shot, play.Output);
    }
}
