using Storyleaf.Engine.Storage;
using Xunit;

namespace Storyleaf.Engine.Tests.Storage;

public sealed class UserFoldersTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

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
            UserFolders.UseFolder(null);
        }
    }
}
