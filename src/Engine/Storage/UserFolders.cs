namespace Storyleaf.Engine.Storage;

/// <summary>
/// Where the game keeps the player's files. Progress goes to the per-user data folder,
/// preferences to the per-user config folder. An explicit folder (the --data-dir option or
/// the STORYLEAF_DATA_DIR variable) holds both, which keeps a test or a portable copy
/// self-contained.
/// </summary>
public static class UserFolders
{
    public const string AppFolderName = "storyleaf";
    public const string DataDirVariable = "STORYLEAF_DATA_DIR";

    private static string? dataPath;
    private static string? configPath;

    /// <summary>The persistent data folder (progress, log, analytics).</summary>
    public static string DataPath => dataPath ??= ResolveDataPath(Environment.GetEnvironmentVariable);

    /// <summary>The per-user config folder (preferences).</summary>
    public static string ConfigPath => configPath ??= ResolveConfigPath(Environment.GetEnvironmentVariable);

    /// <summary>Puts data and preferences into one folder; null goes back to the defaults.</summary>
    public static void UseFolder(string? folder)
    {
        dataPath = folder == null ? null : Path.GetFullPath(folder);
        configPath = dataPath;
    }

    /// <summary>
    /// Why the game cannot keep its files in the folder (it cannot be made, or nothing can be
    /// written in it); null when it can. A missing folder is made, as the game would anyway.
    /// </summary>
    public static string? WhyUnusable(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "no folder was named";
        }

        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full))
            {
                return "it is a file, not a folder";
            }

            Directory.CreateDirectory(full);
            // Permissions alone do not tell (the superuser ignores them, /proc refuses anyone):
            // only writing a file does.
            var probe = Path.Combine(full, $".storyleaf-write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: false);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"nothing can be written there ({e.Message})";
        }
    }

    /// <summary>The folder the player named with the option or, without it, the variable; null when neither.</summary>
    public static string? NamedFolder(string? option, Func<string, string?> env) => option ?? env(DataDirVariable);

    /// <summary>A file path under the data folder; the relative path uses "/" between parts.</summary>
    public static string DataFile(string relativePath) =>
        Path.Combine(DataPath, relativePath.Replace('/', Path.DirectorySeparatorChar));

    public static string ConfigFile(string fileName) => Path.Combine(ConfigPath, fileName);

    internal static string ResolveDataPath(Func<string, string?> env)
    {
        var explicitDir = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Storyleaf");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(), "Library", "Application Support", "Storyleaf");
        }

        return Path.Combine(XdgFolder(env, "XDG_DATA_HOME", ".local/share"), AppFolderName);
    }

    internal static string ResolveConfigPath(Func<string, string?> env)
    {
        var explicitDir = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Storyleaf");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(), "Library", "Preferences", "Storyleaf");
        }

        return Path.Combine(XdgFolder(env, "XDG_CONFIG_HOME", ".config"), AppFolderName);
    }

    private static string XdgFolder(Func<string, string?> env, string variable, string fallbackUnderHome)
    {
        var value = env(variable);
        // The XDG rules say a relative value is invalid and must be ignored.
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)
            ? value
            : Path.Combine(Home(), fallbackUnderHome);
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
