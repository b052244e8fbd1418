using System.Reflection;

namespace Storyleaf;

/// <summary>The game's version, as set once for the whole build, and whether this is a packaged build.</summary>
public static class GameVersion
{
    /// <summary>"0.9.0": the number the packages carry.</summary>
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0";

    /// <summary>Built by ./package for players; everyday builds from a clone are development builds.</summary>
#if PACKAGED
    public const bool IsPackaged = true;
#else
    public const bool IsPackaged = false;
#endif

    /// <summary>The window's title: a development build says which version it is, so a screenshot tells.</summary>
    public static string WindowTitle(string title, bool packaged) =>
        packaged ? title : $"{title} {Number} (development)";

    /// <summary>What --version prints.</summary>
    public static string Line => IsPackaged ? $"Storyleaf {Number}" : $"Storyleaf {Number} (development build)";
}
