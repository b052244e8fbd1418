using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Content;

/// <summary>
/// The game's built-in files, addressed by content path without extension
/// ("Data/Chapter1/HospitalStory/rooms" is Content/Data/Chapter1/HospitalStory/rooms.json).
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { ".json", ".yaml", ".txt" };
    private static readonly string[] ImageExtensions = { ".svg", ".png" };
    private static string? root;

    /// <summary>The content folder; by default the "Content" folder next to the executable.</summary>
    public static string Root
    {
        get => root ??= DefaultRoot;
        set => root = Path.GetFullPath(value);
    }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Makes scene-object templates from content paths, null (after an error) when broken. The
    /// scene layer registers its prefab files here when the first loop is made; content itself
    /// knows nothing of scenes.
    /// </summary>
    public static Func<string, object?>? TemplateLoader { get; set; }

    /// <summary>
    /// The full path of a content file: the path as given when it has an extension and exists,
    /// else the first of .json, .yaml, .txt that exists; null when none does or the path
    /// tries to leave the content folder.
    /// </summary>
    public static string? Locate(string contentPath) => Find(contentPath, TextExtensions);

    private static string? Find(string contentPath, string[] extensions)
    {
        var full = ToFullPath(contentPath);
        if (full == null)
        {
            return null;
        }

        if (Path.HasExtension(full) && File.Exists(full))
        {
            return full;
        }

        foreach (var extension in extensions)
        {
            if (File.Exists(full + extension))
            {
                return full + extension;
            }
        }

        return null;
    }

    public static bool Exists(string contentPath) => Locate(contentPath) != null;

    /// <summary>
    /// The full path of a picture: the path as given when it has an extension and exists,
    /// else the first of .svg, .png that exists; null when none does or the path tries to
    /// leave the content folder. Kept apart from <see cref="Locate"/> so a picture never
    /// answers for a missing text file.
    /// </summary>
    public static string? LocateImage(string contentPath) => Find(contentPath, ImageExtensions);

    /// <summary>The text of a content file, or null (after an error) when it is missing or unreadable.</summary>
    public static string? LoadText(string contentPath)
    {
        var file = Locate(contentPath);
        if (file == null)
        {
            Log.Error($"Missing resource '{contentPath}' in '{Root}'.");
            return null;
        }

        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read resource '{contentPath}': {e.Message}");
            return null;
        }
    }

    /// <summary>A scene-object template made from the content at the path, or null.</summary>
    public static object? LoadTemplate(string contentPath) => TemplateLoader?.Invoke(contentPath);

    /// <summary>
    /// Maps a content path to a path under <see cref="Root"/>; null for rooted paths and
    /// paths that climb out with "..", so content can never name files elsewhere.
    /// </summary>
    public static string? ToFullPath(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath) || Path.IsPathRooted(contentPath))
        {
            return null;
        }

        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, contentPath));
        var rootWithSeparator = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
