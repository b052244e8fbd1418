using Storyleaf.Engine.Lifetime;

namespace Assets.Scripts.GameController;

/// <summary>
/// The shape shared by every per-story provider: a lazily made single instance that, when made,
/// builds the object of every story of the table at once and then hands them out by chapter and
/// story. Objects are never rebuilt, so every holder of one story's object shares it.
/// </summary>
/// <typeparam name="TSelf">The provider itself, which gives each provider its own instance.</typeparam>
/// <typeparam name="T">What it provides for one story.</typeparam>
public abstract class StoryProvider<TSelf, T>
    where TSelf : StoryProvider<TSelf, T>, new()
    where T : class
{
    private static TSelf? instance;

    static StoryProvider() => Singletons.OnReset(() => instance = null);

    /// <summary>Chapter folder to story folder to the provided object.</summary>
    protected Dictionary<string, Dictionary<string, T>> items = new();

    public static TSelf Instance
    {
        get
        {
            if (instance == null)
            {
                var made = new TSelf();
                made.Initialize();
                instance = made;
            }

            return instance;
        }
    }

    public void Initialize()
    {
        items = new Dictionary<string, Dictionary<string, T>>();
        foreach (var path in StoryResourceFolderManager.AllStoryPaths)
        {
            Create(path.ChapterFolder, path.StoryFolder);
        }
    }

    /// <summary>Builds the story's object and stores it with <see cref="Store"/>.</summary>
    protected abstract void Create(string chapterFolder, string storyFolder);

    protected void Store(string chapterFolder, string storyFolder, T item)
    {
        if (!items.TryGetValue(chapterFolder, out var stories))
        {
            stories = new Dictionary<string, T>();
            items[chapterFolder] = stories;
        }

        stories[storyFolder] = item;
    }

    /// <summary>The stored object; a pair outside the story table is a caller error and throws.</summary>
    protected T Lookup(string chapter, string story)
    {
        if (items.TryGetValue(chapter, out var stories) && stories.TryGetValue(story, out var item))
        {
            return item;
        }

        throw new KeyNotFoundException($"No story '{story}' in chapter '{chapter}' in the story table.");
    }
}

/// <summary>The paths of a story's content resources and progress files.</summary>
public static class StoryFiles
{
    /// <summary>"Data/C/S/name": a content resource of the story, without extension.</summary>
    public static string Resource(string chapterFolder, string storyFolder, string name) =>
        string.Join("/", "Data", chapterFolder, storyFolder, name);

    /// <summary>"C/S/file": a progress file of the story, relative to the data folder.</summary>
    public static string Progress(string chapterFolder, string storyFolder, string fileName) =>
        string.Join("/", chapterFolder, storyFolder, fileName);
}
