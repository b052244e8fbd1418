/*
 * Loads a story's checkpoint definitions from its content resource and links them into a graph of
 * objects, which a thin service then exposes for lookups and for finding the story's goals.
 * Loading runs in the repository's constructor, so a constructed repository already has its graph.
 * Two providers keep these objects by chapter and story folder, and the service provider gets its
 * repository from the repository provider instead of reading the resource itself.
 */
using Storyleaf.Engine.Logging;

namespace Assets.Scripts.GameController.Checkpoints;

/// <summary>A story's checkpoint graph, read once from its content resource.</summary>
public sealed class CheckpointRepository
{
    private readonly OrderedDictionary<string, Checkpoint> data = new();

    public CheckpointRepository(string fileStoragePath)
    {
        // Must be set before loading, because the duplicate warning prints this path.
        FileStoragePath = fileStoragePath;
        LoadFromFile(fileStoragePath);
    }

    public string FileStoragePath { get; }

    /// <summary>Name to checkpoint, in file order.</summary>
    public IReadOnlyDictionary<string, Checkpoint> Checkpoints => data;

    public void LoadFromFile(string resourcePath) => GenerateDataFromRaw(ContentResource.Read<CheckpointFileJSON>(resourcePath));

    /// <summary>The checkpoint of that name, or null after a warning.</summary>
    public Checkpoint? Find(string name)
    {
        if (data.TryGetValue(name, out var checkpoint))
        {
            return checkpoint;
        }

        Log.Warning("Tried to find not existing checkpoint '" + name + "'.");
        return null;
    }

    private void GenerateDataFromRaw(CheckpointFileJSON raw)
    {
        // Two passes, so that a checkpoint may require one that comes later in the file.
        data.Clear();
        // Holds just the definitions that were kept, so the second pass cannot add a rejected
        // duplicate's requirements to the first checkpoint of that name.
        var definitions = new List<CheckpointJSON>();
        foreach (var element in raw.checkpoints)
        {
            if (data.TryAdd(element.name, new Checkpoint(element.name)))
            {
                definitions.Add(element);
            }
            else
            {
                Log.Warning($"Checkpoint '{element.name}' is defined twice in '{FileStoragePath}'; the first definition is kept.");
            }
        }

        foreach (var element in definitions)
        {
            var checkpoint = data[element.name];
            foreach (var requiredName in element.required)
            {
                // An unknown name gives null after a warning; that requirement is dropped, while
                // the checkpoint and its other requirements stay.
                var required = Find(requiredName);
                if (required != null)
                {
                    checkpoint.Required.Add(required);
                }
            }
        }
    }
}

/// <summary>The story-level view of the checkpoint graph.</summary>
public sealed class CheckpointService
{
    private readonly CheckpointRepository repository;

    public CheckpointService(CheckpointRepository repository) => this.repository = repository;

    public IReadOnlyDictionary<string, Checkpoint> Checkpoints => repository.Checkpoints;

    public string FileStoragePath => repository.FileStoragePath;

    public Checkpoint? Find(string name) => repository.Find(name);

    /// <summary>The checkpoints nothing requires (the story's goals), in file order.</summary>
    public List<Checkpoint> GetTopNodes()
    {
        // Collects every checkpoint that some other one names as required; what is left over is a
        // goal. If C requires B and B requires A, the set is {B, A} and the result is [C].
        // Checkpoints that require each other in a ring are all in the set, so none of them counts
        // as a goal.
        var required = new HashSet<Checkpoint>(Checkpoints.Values.SelectMany(c => c.Required));
        return Checkpoints.Values.Where(c => !required.Contains(c)).ToList();
    }
}

public sealed class CheckpointRepositoryProvider : StoryProvider<CheckpointRepositoryProvider, CheckpointRepository>
{
    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new CheckpointRepository(StoryFiles.Resource(chapterFolder, storyFolder, "checkpoints")));

    public CheckpointRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

public sealed class CheckpointServiceProvider : StoryProvider<CheckpointServiceProvider, CheckpointService>
{
    /// <summary>
    /// Asks the repository provider for the story's graph, then stores a new service around it
    /// under the same two folders.
    /// </summary>
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new CheckpointService(
            CheckpointRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder)));

    public CheckpointService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
