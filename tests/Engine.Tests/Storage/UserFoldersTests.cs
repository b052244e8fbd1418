/*
 * Checks how the data and config folders are chosen from environment variables, a folder set in
 * code or a folder the user names, and how an unusable folder is explained. The resolving tests
 * pass in a lookup function, so the process environment stays untouched. UseFolder changes state
 * shared by the whole process, so its test has to undo the change before it ends. Two of the tests
 * apply to Linux only and return early elsewhere.
 */
using Storyleaf.Engine.Storage;
using Xunit;

namespace Storyleaf.Engine.Tests.Storage;

public sealed class UserFoldersTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// An XDG base gets "/storyleaf" appended, while the explicit folder is used as it stands for
    /// both data and config. The third row shows that a relative or empty XDG value counts as
    /// unset.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        // STORYLEAF_DATA_DIR, XDG_DATA_HOME, XDG_CONFIG_HOME, expected data folder, expected config folder
        { null, null, null, Path.Combine(Home, ".local/share/storyleaf"), Path.Combine(Home, ".config/storyleaf") },
        { null, "/xdg/data", "/xdg/config", "/xdg/data/storyleaf", "/xdg/config/storyleaf" },
        { null, "relative/ignored", "", Path.Combine(Home, ".local/share/storyleaf"), Path.Combine(Home, ".config/storyleaf") },
        { "/explicit", "/xdg/data", "/xdg/config", "/explicit", "/explicit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_ShouldFollowTheOverrideThenXdg(string? explicitDir, string? dataHome, string? configHome, string data, string config)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?>
        {
            ["STORYLEAF_DATA_DIR"] = explicitDir,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CONFIG_HOME"] = configHome,
        };
        string? Lookup(string name) => env.GetValueOrDefault(name);

        Assert.Equal(data, UserFolders.ResolveDataPath(Lookup));
        Assert.Equal(config, UserFolders.ResolveConfigPath(Lookup));
    }

    [Fact]
    public void UseFolder_ShouldPutDataAndConfigTogether()
    {
        try
        {
            UserFolders.UseFolder("/tmp/one-place");
            Assert.Equal("/tmp/one-place", UserFolders.DataPath);
            Assert.Equal("/tmp/one-place", UserFolders.ConfigPath);
            Assert.Equal("/tmp/one-place/Chapter1/S/f.json", UserFolders.DataFile("Chapter1/S/f.json"));
        }
        finally
        {
            // Null removes the override. It happens in finally because a failed assert would
            // otherwise leave later tests with /tmp/one-place.
            UserFolders.UseFolder(null);
        }
    }

    [Theory]
    [InlineData("", "no folder was named")]
    [InlineData("  ", "no folder was named")]
    [InlineData("FILE", "it is a file")]
    [InlineData("FILE/below", "nothing can be written")]
    [InlineData("/proc/self", "nothing can be written")]
    [InlineData("new/deeper", null)]
    public void AFolderThatCannotBeUsed_ShouldBeToldWhy(string folder, string? reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A path below a regular file or in /proc cannot be written even by the superuser.
        using var temp = new Support.TempFolder();
        var file = temp.Write("FILE", "a file");
        // "FILE/below" becomes a path below the temporary file, and "new/deeper" a path whose
        // parent does not exist yet. The other inputs pass through unchanged.
        var path = folder.Replace("FILE", file, StringComparison.Ordinal).Replace("new/", temp.Path + "/new/", StringComparison.Ordinal);

        var why = UserFolders.WhyUnusable(path);

        if (reason == null)
        {
            Assert.Null(why);
            Assert.True(Directory.Exists(path));
            // A usable folder has been created, parents included, and the check leaves nothing
            // behind in it.
            Assert.Empty(Directory.GetFileSystemEntries(path));
        }
        else
        {
            Assert.StartsWith(reason, why, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An empty variable comes back as "" and not as null, so a blank name stays distinct from no
    /// name.
    /// </summary>
    [Theory]
    [InlineData("/opt", "/env", "/opt")]
    [InlineData(null, "/env", "/env")]
    [InlineData(null, "", "")]
    [InlineData(null, null, null)]
    public void TheNamedFolder_ShouldBeTheOptionThenTheVariable(string? option, string? variable, string? expected) =>
        Assert.Equal(expected, UserFolders.NamedFolder(option, name => name == UserFolders.DataDirVariable ? variable : null));
}
