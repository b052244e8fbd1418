/*
 * Keeps the checkpoints a story's player has reached and works out from them which checkpoints can
 * be solved next. The repository holds the reached records in memory and rewrites its JSON file
 * after a change; the service sits on top of it and adds events, the solvability rule and the
 * analytics report. Saved names are resolved through the story's checkpoint definitions, so those
 * must be available before the progress can load. The providers at the end wire repository and
 * service together for one chapter and story folder.
 */
using System.Text.Json.Serialization;
using Assets.Scripts.GameController.Checkpoints;

namespace Assets.Scripts.GameController.PlayerProgress;

/// <summary>The player progress file: the reached checkpoints in the order they were reached.</summary>
public sealed class PlayerProgressFileJSON
{
    public List<CheckpointReachedJSON> reached = new();
}

public sealed class CheckpointReachedJSON
{
    /// <summary>
    /// An entry without a name is rejected by the deserializer instead of loading with the empty
    /// default.
    /// </summary>
    [JsonRequired]
    public string name = string.Empty;
}

/// <summary>The checkpoints a story's player has reached, mirrored in "C/S/player_progress.json".</summary>
public sealed class PlayerProgressRepository : ProgressRepository<PlayerProgressFileJSON>
{
    private readonly CheckpointRepository checkpointRepository;
    private readonly OrderedDictionary<string, CheckpointReached> data = new();

    public PlayerProgressRepository(CheckpointRepository checkpointRepository, string fileStoragePath)
        : base(fileStoragePath)
    {
        this.checkpointRepository = checkpointRepository;
        // Comes after the assignment above, because loading looks up each saved name in
        // checkpointRepository.
        LoadData();
    }

    /// <summary>Checkpoint name to reached record, in the order of reaching.</summary>
    public IReadOnlyDictionary<string, CheckpointReached> Reached => data;

    public void AddCheckpoint(CheckpointReached checkpointReached)
    {
        // The name is the key, so adding a checkpoint twice changes neither its place in the order
        // nor the file.
        if (data.TryAdd(checkpointReached.Checkpoint.Name, checkpointReached))
        {
            WriteToFile();
        }
    }

    public override void LoadData()
    {
        // Emptied first, so a reload replaces the state; the TryAdd below would otherwise keep old
        // records.
        data.Clear();
        foreach (var element in ReadFromFile().reached)
        {
            var checkpoint = checkpointRepository.Find(element.name);
            // A saved name without a checkpoint definition is skipped, and DataToJson then leaves
            // it out as well.
            if (checkpoint != null)
            {
                // A repeated name keeps its first place: A, B, A loads as A, B.
                data.TryAdd(checkpoint.Name, new CheckpointReached(checkpoint));
            }
        }
    }

    /// <summary>
    /// Only names are saved. Their list order is the order of reaching, which LoadData restores by
    /// adding them in sequence.
    /// </summary>
    public override PlayerProgressFileJSON DataToJson() => new()
    {
        reached = data.Keys.Select(name => new CheckpointReachedJSON { name = name }).ToList(),
    };

    public void Reset() => DeleteFileAndReload();

    /// <summary>
    /// Writes an empty list, so a file remains, whereas Reset goes through DeleteFileAndReload.
    /// </summary>
    public void ClearFile()
    {
        data.Clear();
        WriteToFile();
    }
}

/// <summary>A story's progress: what is reached, what can be solved now.</summary>
public sealed class PlayerProgressService
{
    private readonly CheckpointService checkpointService;
    private readonly PlayerProgressRepository repository;

    public PlayerProgressService(PlayerProgressRepository repository, CheckpointService checkpointService)
    {
        this.repository = repository;
        this.checkpointService = checkpointService;
    }

    /// <summary>Raised by <see cref="Reset"/>.</summary>
    public event EventHandler? ResetStory;

    /// <summary>Raised after a checkpoint became reached.</summary>
    public event EventHandler? CheckpointsReachedChange;

    public IReadOnlyDictionary<string, CheckpointReached> Reached => repository.Reached;

    public string FileStoragePath => repository.FileStoragePath;

    /// <summary>Every checkpoint of the story, in file order, that can be solved now.</summary>
    public List<Checkpoint> SolvableCheckpoints => checkpointService.Checkpoints.Values.Where(IsSolvable).ToList();

    /// <summary>
    /// IsSolvable asks this for the checkpoint and for its requirements: with A reached and B
    /// requiring only A, B is solvable. A checkpoint without requirements is solvable until it is
    /// reached.
    /// </summary>
    public bool HasReached(string checkpointName) => repository.Reached.ContainsKey(checkpointName);

    /// <summary>
    /// Marks the checkpoint reached, saves, notifies and reports it. Requirements are not
    /// checked: the caller decides when a checkpoint is earned.
    /// </summary>
    public void ReachCheckpoint(Checkpoint checkpoint)
    {
        // Keeps a repeated call from raising the event and reporting to analytics again; the
        // repository by itself would only ignore the add.
        if (HasReached(checkpoint.Name))
        {
            return;
        }

        // Stored before the event is raised, so handlers that read Reached or SolvableCheckpoints
        // see the new state.
        repository.AddCheckpoint(new CheckpointReached(checkpoint));
        CheckpointsReachedChange?.Invoke(this, EventArgs.Empty);

        // The name comes from the current room, not from the repository. Without a current room
        // the checkpoint is still saved and announced, only not reported.
        var story = GameController.Instance.CurrentRoom?.StoryName;
        if (story != null)
        {
            StoryAnalytics.Instance.ReachCheckpoint(story, checkpoint.Name);
        }
    }

    /// <summary>Unreached, with every required checkpoint reached.</summary>
    public bool IsSolvable(Checkpoint checkpoint) =>
        !HasReached(checkpoint.Name) && checkpoint.Required.All(required => HasReached(required.Name));

    public void Reset()
    {
        // Reset before the event, so ResetStory handlers read the progress as it is afterwards.
        repository.Reset();
        ResetStory?.Invoke(this, EventArgs.Empty);
    }

    public void ClearFile() => repository.ClearFile();
}

public sealed class PlayerProgressRepositoryProvider : StoryProvider<PlayerProgressRepositoryProvider, PlayerProgressRepository>
{
    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new PlayerProgressRepository(
            CheckpointRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder),
            StoryFiles.Progress(chapterFolder, storyFolder, "player_progress.json")));

    public PlayerProgressRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

/// <summary>
/// Repository and checkpoint service must belong to the same chapter and story, or requirements
/// would be checked against another story's progress.
/// </summary>
public sealed class PlayerProgressServiceProvider : StoryProvider<PlayerProgressServiceProvider, PlayerProgressService>
{
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new PlayerProgressService(
            PlayerProgressRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder),
            CheckpointServiceProvider.Instance.GetService(chapterFolder, storyFolder)));

    public PlayerProgressService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
