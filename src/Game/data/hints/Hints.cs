using System.Text.Json.Serialization;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;

namespace Assets.Scripts.GameController.Hints;

/// <summary>The hint resource of one story.</summary>
public sealed class HintFileJSON
{
    public List<HintJSON> hints = new();
}

public sealed class HintJSON
{
    [JsonRequired]
    public string checkpoint = string.Empty;

    [JsonRequired]
    public string key = string.Empty;

    public string sceneName = string.Empty;

    public string imageName = string.Empty;
}

/// <summary>A hint that leads to one checkpoint, shown in one room scene.</summary>
public sealed class Hint : IEquatable<Hint>
{
    public Hint(Checkpoint? checkpoint, RoomScene? roomScene, string key, string imageName, int sortIndex)
    {
        Checkpoint = checkpoint;
        RoomScene = roomScene;
        Key = key;
        ImageName = imageName;
        SortIndex = sortIndex;
    }

    /// <summary>Null when the hint file names a checkpoint the story does not define.</summary>
    public Checkpoint? Checkpoint { get; }

    /// <summary>Null when the hint file names no scene of the room.</summary>
    public RoomScene? RoomScene { get; }

    public string Key { get; }

    public string ImageName { get; }

    /// <summary>The hint's index in the file, from 0.</summary>
    public int SortIndex { get; }

    public bool Equals(Hint? other) => other is not null && Equals(other.Checkpoint, Checkpoint);

    public override bool Equals(object? obj) => Equals(obj as Hint);

    public override int GetHashCode() => Checkpoint?.GetHashCode() ?? 0;

    public override string ToString() => $"{Checkpoint?.Name} in {RoomScene?.Name}";
}

/// <summary>A story's hints, read once, by checkpoint name.</summary>
public sealed class HintRepository
{
    private readonly CheckpointRepository checkpointRepository;
    private readonly Room? room;
    private readonly OrderedDictionary<string, Hint> data = new();

    public HintRepository(string fileStoragePath, CheckpointRepository checkpointRepository, Room? room)
    {
        FileStoragePath = fileStoragePath;
        this.checkpointRepository = checkpointRepository;
        this.room = room;
        LoadFromFile(fileStoragePath);
    }

    public string FileStoragePath { get; }

    public IReadOnlyDictionary<string, Hint> Hints => data;

    public void LoadFromFile(string resourcePath)
    {
        var raw = ContentResource.Read<HintFileJSON>(resourcePath);
        data.Clear();
        for (var i = 0; i < raw.hints.Count; i++)
        {
            var element = raw.hints[i];
            var checkpoint = checkpointRepository.Find(element.checkpoint);
            var scene = room?.FindSceneByName(element.sceneName);
            data[element.checkpoint] = new Hint(checkpoint, scene, element.key, element.imageName, i);
        }
    }

    public Hint? Find(string checkpointName) => data.GetValueOrDefault(checkpointName);
}

/// <summary>Chooses the hint to offer and holds the one hint waiting to be shown.</summary>
public sealed class HintService
{
    private readonly HintRepository repository;
    private readonly PlayerProgressService playerProgressService;
    private Hint? toBeDisplayed;

    public HintService(HintRepository repository, PlayerProgressService playerProgressService)
    {
        this.repository = repository;
        this.playerProgressService = playerProgressService;
    }

    /// <summary>Raised whenever <see cref="ToBeDisplayed"/> actually changes.</summary>
    public event EventHandler? HintToBeDisplayedChanged;

    public IReadOnlyDictionary<string, Hint> Hints => repository.Hints;

    public string FileStoragePath => repository.FileStoragePath;

    /// <summary>
    /// The pending hint. A hint does not replace a pending one, and clearing an empty slot does
    /// nothing; only a change from none to a hint or back is stored and notified.
    /// </summary>
    public Hint? ToBeDisplayed
    {
        get => toBeDisplayed;
        set
        {
            if ((value == null) == (toBeDisplayed == null))
            {
                return;
            }

            toBeDisplayed = value;
            HintToBeDisplayedChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    public Hint? Find(string checkpointName) => repository.Find(checkpointName);

    /// <summary>
    /// A hint of a solvable checkpoint: one in <paramref name="currentScene"/> first, otherwise
    /// the one that comes first in the hint file. Among several in the current scene, the first
    /// in the file.
    /// </summary>
    public Hint? GetPotentialHint(RoomScene? currentScene)
    {
        var candidates = playerProgressService.SolvableCheckpoints
            .Select(checkpoint => Find(checkpoint.Name))
            .OfType<Hint>();

        return candidates
            .OrderBy(hint => currentScene != null && hint.RoomScene != null && hint.RoomScene.Equals(currentScene) ? 0 : 1)
            .ThenBy(hint => hint.SortIndex)
            .FirstOrDefault();
    }
}

public sealed class HintRepositoryProvider : StoryProvider<HintRepositoryProvider, HintRepository>
{
    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new HintRepository(
            StoryFiles.Resource(chapterFolder, storyFolder, "hints"),
            CheckpointRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder),
            RoomService.Instance.Find(chapterFolder, storyFolder)));

    public HintRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

public sealed class HintServiceProvider : StoryProvider<HintServiceProvider, HintService>
{
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new HintService(
            HintRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder),
            PlayerProgressServiceProvider.Instance.GetService(chapterFolder, storyFolder)));

    public HintService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
