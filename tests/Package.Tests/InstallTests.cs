using Xunit;

namespace Storyleaf.Package.Tests;

/// <summary>
/// The Debian package on this very machine: installed with apt-get, started by a player who
/// has no .NET on the PATH, then removed again. Needs root (it installs packages and makes a user).
/// </summary>
[Trait("Category", "Install")]
public sealed class InstallTests : IDisposable
{
    private const string Player = "storyleaf-player";
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"storyleaf-install-{Guid.NewGuid():N}");

    public InstallTests() => Directory.CreateDirectory(scratch);

    public void Dispose()
    {
        // Never delete through a mount left inside a fresh system (its /proc).
        if (!File.ReadAllText("/proc/self/mounts").Contains(scratch, StringComparison.Ordinal))
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void TheDebianPackage_ShouldInstallStartForAPlayerAndGoLeavingOnlyTheSaves()
    {
        Assert.True(Dist.IsRoot, "installing the package needs root; run the install check as root");
        var deb = Dist.Deb;
        Apt("remove", "storyleaf");
        var packaged = Dist.Run("dpkg-deb", new[] { "-c", deb }).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith('d'))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[5].TrimStart('.'))
            .ToList();
        Assert.Contains("/usr/bin/storyleaf", packaged);

        var install = Apt("install", deb);
        if (install.Code != 0)
        {
            // A new machine may not have the lists of the packages the game depends on yet.
            Dist.Run("apt-get", new[] { "update", "-qq" });
            install = Apt("install", deb);
        }

        Assert.True(install.Code == 0, $"apt-get install failed:\n{install.Output}");
        Assert.Equal($"Storyleaf {Dist.Version}", Dist.Run("/usr/bin/storyleaf", new[] { "--version" }).Output.Trim());

        // Every native library finds what it links against among the installed packages.
        foreach (var library in Directory.GetFiles("/usr/lib/storyleaf").Where(f => f.Contains(".so", StringComparison.Ordinal) || f.EndsWith("/storyleaf", StringComparison.Ordinal)))
        {
            var ldd = Dist.Run("ldd", new[] { library });
            Assert.DoesNotContain("not found", ldd.Output, StringComparison.Ordinal);
        }

        var home = $"/home/{Player}";
        if (Dist.Run("id", new[] { Player }).Code != 0)
        {
            Assert.Equal(0, Dist.Run("useradd", new[] { "--create-home", Player }).Code);
        }

        Dist.Run("rm", new[] { "-rf", $"{home}/.local/share/storyleaf", $"{home}/.config/storyleaf" });
        var shots = Path.Combine(scratch, "shots");
        Directory.CreateDirectory(shots);
        Dist.Run("chmod", new[] { "777", shots });
        var shot = Path.Combine(shots, "book.png");
        using (var screen = new VirtualScreen())
        {
            // Nothing of the build machine: no .NET on the PATH, no DOTNET_ROOT, no sound card.
            var play = Dist.Run("runuser", new[]
            {
                "-u", Player, "--", "env", "-i", $"HOME={home}", $"DISPLAY={screen.Display}", "PATH=/usr/games",
                "/usr/bin/storyleaf", "--scene", "BookNavigatorScene", "--screenshot", shot, "--frames", "10",
            }, timeoutSeconds: 120);
            Assert.True(play.Code == 0, $"the installed game did not run:\n{play.Output}");
            Dist.AssertShowsTheBook(shot, play.Output);
        }

        var saves = new[] { $"{home}/.local/share/storyleaf/storyleaf.log", $"{home}/.config/storyleaf/preferences.json" };
        Assert.All(saves, save => Assert.True(File.Exists(save), $"the game kept no {save}"));

        var remove = Apt("remove", "storyleaf");
        Assert.True(remove.Code == 0, $"apt-get remove failed:\n{remove.Output}");
        Assert.NotEqual(0, Dist.Run("dpkg", new[] { "-s", "storyleaf" }).Code);
        var left = packaged.Where(path => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null).ToList();
        Assert.True(left.Count == 0, "the package left " + string.Join(", ", left.Take(10)));
        Assert.False(Directory.Exists("/usr/lib/storyleaf"), "the package left /usr/lib/storyleaf");
        Assert.All(saves, save => Assert.True(File.Exists(save), $"removing the game took the player's {save}"));
        Dist.Run("userdel", new[] { "--remove", Player });
    }

    [Fact]
    public void OnAFreshSystem_TheDebianPackagesDependsShouldBringEverythingTheGameLoads()
    {
        // This machine has far more installed than a player's: a bare system of the same
        // release (debootstrap) shows what the package forgot to ask for.
        Assert.True(Dist.IsRoot, "making a fresh system to install into needs root; run the install check as root");
        var release = File.ReadAllLines("/etc/os-release").Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1].Trim('"'));
        Assert.True(release.GetValueOrDefault("ID") == "debian" && release.ContainsKey("VERSION_CODENAME"), "the fresh-system check knows Debian only");
        if (Dist.Run("sh", new[] { "-c", "command -v debootstrap" }).Code != 0)
        {
            Assert.Equal(0, Apt("install", "debootstrap").Code);
        }

        var root = Path.Combine(scratch, "fresh");
        var strap = Dist.Run("debootstrap", new[] { "--variant=minbase", release["VERSION_CODENAME"], root, "http://deb.debian.org/debian" });
        Assert.True(strap.Code == 0, $"debootstrap failed:\n{strap.Output}");
        var proc = Path.Combine(root, "proc");
        Assert.Equal(0, Dist.Run("mount", new[] { "-t", "proc", "proc", proc }).Code);
        try
        {
            File.Copy(Dist.Deb, Path.Combine(root, "tmp/storyleaf.deb"));
            var install = Dist.Run("chroot", new[] { root, "sh", "-c", "apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -q /tmp/storyleaf.deb" });
            Assert.True(install.Code == 0, $"apt-get install on the fresh system failed:\n{install.Output}");
            var missing = Dist.Run("chroot", new[] { root, "sh", "-c", "for f in /usr/lib/storyleaf/*.so* /usr/lib/storyleaf/storyleaf; do ldd \"$f\" | grep 'not found' | sed \"s|^|$f: |\"; done" });
            Assert.Equal(string.Empty, missing.Output.Trim());

            Assert.Equal(0, Dist.Run("chroot", new[] { root, "useradd", "--create-home", "player" }).Code);
            using var screen = new VirtualScreen();
            // X is reached through its abstract socket, which a chroot shares; the runtime's
            // own run-time loads (ICU, OpenSSL) fail only here, where they are not installed by chance.
            var play = Dist.Run("chroot", new[]
            {
                root, "runuser", "-u", "player", "--", "env", "-i", "HOME=/home/player", $"DISPLAY={screen.Display}", "PATH=/usr/games",
                "/usr/bin/storyleaf", "--scene", "BookNavigatorScene", "--screenshot", "/home/player/book.png", "--frames", "10",
            }, timeoutSeconds: 120);
            Assert.True(play.Code == 0, $"the game did not run on the fresh system:\n{play.Output}");
            Dist.AssertShowsTheBook(Path.Combine(root, "home/player/book.png"), play.Output);
        }
        finally
        {
            Dist.Run("umount", new[] { proc });
        }

        // Only with nothing mounted inside is the fresh system safe to delete.
        if (Dist.Run("mountpoint", new[] { "-q", proc }).Code == 0)
        {
            throw new Xunit.Sdk.XunitException($"{proc} is still mounted; remove {root} by hand");
        }
    }

    private static (int Code, string Output) Apt(string command, string package) =>
        Dist.Run("apt-get", new[] { command, "-y", "-q", package }, environment: new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" });
}
