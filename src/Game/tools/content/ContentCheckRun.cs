using Assets.Scripts.Content;
using Assets.Scripts.GameController;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>What the checks of one run share: the problems and notes found, the stories' facts, and how many files were read.</summary>
internal sealed class ContentCheckRun
{
    public List<ContentProblem> Problems { get; } = new();

    public List<ContentProblem> Notes { get; } = new();

    public List<StoryFacts> Stories { get; } = new();

    /// <summary>The shared texts' keys (Data/global_languages).</summary>
    public HashSet<string> GlobalTexts { get; } = new(StringComparer.Ordinal);

    public bool GlobalTextsUnreadable { get; set; }

    /// <summary>Each text key's longest text among the languages, for reading times.</summary>
    public Dictionary<string, int> LongestText { get; } = new(StringComparer.Ordinal);

    /// <summary>Every language's text of every story key, where it stands, for measuring it in its panel.</summary>
    public List<(StoryFacts Story, string Key, string Language, string Text, string File, int Line)> StoryTextValues { get; } = new();

    /// <summary>The stories whose room shows a scene, by scene name.</summary>
    public Dictionary<string, List<StoryFacts>> StoriesOfScene { get; } = new(StringComparer.Ordinal);

    public int Files { get; set; }

    public void Problem(string file, int line, string message) => Problems.Add(new ContentProblem(file, line, message));

    public void Note(string file, int line, string message) => Notes.Add(new ContentProblem(file, line, message));

    /// <summary>Whether a name stands for something of its kind, in one of the stories given (or anywhere, for content paths).</summary>
    public bool Exists(NamedContent reference, List<StoryFacts> scope) => scope.Any(s => s.Unreadable.Contains(reference.Kind)) || reference.Kind switch
    {
        ContentKind.Checkpoint => scope.Any(s => s.Checkpoints.Contains(reference.Name)),
        ContentKind.Item => scope.Any(s => s.Items.Contains(reference.Name)),
        ContentKind.RoomScene => scope.Any(s => s.RoomScenes.Contains(reference.Name)),
        ContentKind.TextKey => GlobalTextsUnreadable || GlobalTexts.Contains(reference.Name) || scope.Any(s => s.Texts.Contains(reference.Name)),
        ContentKind.Story => Stories.Any(s => s.Path.StoryFolder == reference.Name && (reference.Chapter == null || s.Path.ChapterFolder == reference.Chapter)),
        ContentKind.Scene => SceneFile.Exists(reference.Name),
        ContentKind.Sprite => Resources.LocateImage(reference.Name) != null,
        _ => Resources.Locate(reference.Name) != null,
    };

    /// <summary>Content paths (without extension) of the YAML files under a content folder, in name order.</summary>
    public static IEnumerable<string> ContentFiles(string folder)
    {
        var full = Resources.ToFullPath(folder);
        if (full == null || !Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        return Directory.EnumerateFiles(full, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Resources.Root, f).Replace('\\', '/'))
            .Select(f => f[..^".yaml".Length])
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A file as a content path with its extension ("Animations/BookZoom.yaml").</summary>
    public static string Relative(string file)
    {
        var path = file;
        if (Path.IsPathRooted(path))
        {
            var relative = Path.GetRelativePath(Resources.Root, path);
            if (relative.StartsWith("..", StringComparison.Ordinal))
            {
                return path;
            }

            path = relative;
        }

        path = path.Replace('\\', '/');
        if (!Path.HasExtension(path) && Resources.Locate(path) is { } located)
        {
            path += Path.GetExtension(located);
        }

        return path;
    }
}

/// <summary>What one story's data defines.</summary>
internal sealed class StoryFacts
{
    public StoryFacts(StoryPath path) => Path = path;

    public StoryPath Path { get; }

    public HashSet<string> Checkpoints { get; } = new(StringComparer.Ordinal);

    /// <summary>The line of each checkpoint's name in the checkpoint file, and that file.</summary>
    public Dictionary<string, int> CheckpointLines { get; } = new(StringComparer.Ordinal);

    public string CheckpointFile { get; set; } = string.Empty;

    /// <summary>Checkpoints a component field in one of the story's scenes names.</summary>
    public HashSet<string> CheckpointsNamedInScenes { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Items { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

    public HashSet<string> RoomScenes { get; } = new(StringComparer.Ordinal);

    /// <summary>Kinds whose file could not be read: names of them are not judged, so one broken file gives one problem.</summary>
    public HashSet<ContentKind> Unreadable { get; } = new();

    public List<(string Name, string Path, string File, int Line)> ItemTemplates { get; } = new();

    /// <summary>A scene of its room is missing or cannot be built: what its scenes name is not known in full.</summary>
    public bool SomeSceneUnread { get; set; }

    /// <summary>At least one of its room scenes has a scene file.</summary>
    public bool Built { get; set; }

    public string Resource(string name) => $"Data/{Path.ChapterFolder}/{Path.StoryFolder}/{name}";
}
