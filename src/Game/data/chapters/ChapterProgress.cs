using System.Text.Json.Serialization;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Lifetime;

namespace Assets.Scripts.GameController.ChapterProgress;

/// <summary>The chapter progress file: the solved stories, chapter by chapter.</summary>
public sealed class ChapterProgressFileJSON
{
    public List<ChapterJSON> reachedChapters = new();
}

public sealed class ChapterJSON
{
    [JsonRequired]
    public string name = string.Empty;

    public List<SolvedStoryJSON> solvedStories = new();
}

public sealed class SolvedStoryJSON
{
    [JsonRequired]
    public string name = string.Empty;

    /// <summary>The player started the solved story over and has not finished it again; left out when false.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool startedOver;
}

/// <summary>A story the player has finished.</summary>
public sealed class SolvedStory : IEquatable<SolvedStory>
{
    public SolvedStory(string name, string chapterName)
    {
        Name = name;
        ChapterName = chapterName;
    }

    /// <summary>The story folder.</summary>
    public string Name { get; }

    /// <summary>The chapter folder.</summary>
    public string ChapterName { get; }

    /// <summary>Started over after it was solved, and not finished again since.</summary>
    public bool StartedOver { get; set; }

    public bool Equals(SolvedStory? other) => other is not null && other.Name == Name && other.ChapterName == ChapterName;

    public override bool Equals(object? obj) => Equals(obj as SolvedStory);

    public override int GetHashCode() => HashCode.Combine(Name, ChapterName);
}

/// <summary>The solved stories of the whole game, mirrored in "chapter_progress.json".</summary>
public sealed class ChapterProgressRepository : ProgressRepository<ChapterProgressFileJSON>
{
    public const string FileName = "chapter_progress.json";

    private static ChapterProgressRepository? instance;

    private readonly OrderedDictionary<string, OrderedDictionary<string, SolvedStory>> data = new();

    static ChapterProgressRepository() => Singletons.OnReset(() => instance = null);

    private ChapterProgressRepository()
        : base(FileName) => LoadData();

    public static ChapterProgressRepository Instance => instance ??= new ChapterProgressRepository();

    /// <summary>Chapter folder to story folder to solved story, in the order first solved.</summary>
    public IReadOnlyDictionary<string, OrderedDictionary<string, SolvedStory>> SolvedStories => data;

    public void AddSolvedStory(SolvedStory solvedStory)
    {
        if (!data.TryGetValue(solvedStory.ChapterName, out var stories))
        {
            stories = new OrderedDictionary<string, SolvedStory>();
            data[solvedStory.ChapterName] = stories;
        }

        stories[solvedStory.Name] = solvedStory;
        WriteToFile();
    }

    /// <summary>Marks a solved story as played again from the start (or finished again); nothing for a story not solved.</summary>
    public void SetStartedOver(string chapterName, string storyName, bool startedOver)
    {
        if (data.TryGetValue(chapterName, out var stories) && stories.TryGetValue(storyName, out var story) && story.StartedOver != startedOver)
        {
            story.StartedOver = startedOver;
            WriteToFile();
        }
    }

    public override void LoadData()
    {
        data.Clear();
        foreach (var chapter in ReadFromFile().reachedChapters)
        {
            // A chapter listed twice (a hand-edited file) adds to the first entry, so no solved story is lost.
            if (!data.TryGetValue(chapter.name, out var stories))
            {
                stories = new OrderedDictionary<string, SolvedStory>();
                data[chapter.name] = stories;
            }

            foreach (var story in chapter.solvedStories)
            {
                stories[story.name] = new SolvedStory(story.name, chapter.name) { StartedOver = story.startedOver };
            }
        }
    }

    public override ChapterProgressFileJSON DataToJson() => new()
    {
        reachedChapters = data.Select(chapter => new ChapterJSON
        {
            name = chapter.Key,
            solvedStories = chapter.Value.Values.Select(story => new SolvedStoryJSON { name = story.Name, startedOver = story.StartedOver }).ToList(),
        }).ToList(),
    };

    public void ClearFile()
    {
        data.Clear();
        WriteToFile();
    }
}

/// <summary>Which stories are solved, which chapters are open, and how far each story is.</summary>
public sealed class ChapterProgressService
{
    private static ChapterProgressService? instance;

    private readonly ChapterProgressRepository repository;

    static ChapterProgressService() => Singletons.OnReset(() => instance = null);

    private ChapterProgressService(ChapterProgressRepository repository) => this.repository = repository;

    public static ChapterProgressService Instance => instance ??= new ChapterProgressService(ChapterProgressRepository.Instance);

    /// <summary>Raised by every <see cref="SolveStory"/>, also for a story already solved.</summary>
    public event EventHandler? SolvedStoriesChanged;

    public IReadOnlyDictionary<string, OrderedDictionary<string, SolvedStory>> SolvedStories => repository.SolvedStories;

    public string FileStoragePath => repository.FileStoragePath;

    public IReadOnlyList<string> ToBeContinuedChapters => StoryResourceFolderManager.ToBeContinuedChapters;

    /// <summary>Chapters whose every story is solved, in table order.</summary>
    public List<string> CompletedChapters =>
        StoryResourceFolderManager.AllChapters.Where(chapter =>
            StoryResourceFolderManager.StoryResourceStructure.TryGetValue(chapter, out var stories)
            && stories.Count > 0
            && stories.All(story => IsSolved(chapter, story))).ToList();

    /// <summary>The completed chapters and, after them, the next chapter to play.</summary>
    public List<string> AvailableChapters
    {
        get
        {
            var available = CompletedChapters;
            var order = StoryResourceFolderManager.ChapterUnlockOrder;
            var highest = -1;
            for (var i = 0; i < order.Count; i++)
            {
                if (available.Contains(order[i]))
                {
                    highest = i;
                }
            }

            if (highest < order.Count - 1)
            {
                available.Add(order[highest + 1]);
            }

            return available;
        }
    }

    public List<string> UnavailableChapters
    {
        get
        {
            var available = AvailableChapters;
            return StoryResourceFolderManager.AllChapters.Where(chapter => !available.Contains(chapter)).ToList();
        }
    }

    /// <summary>The index in the chapter list of the last available chapter.</summary>
    public int LastAvailableChapterIndex => StoryResourceFolderManager.AllChapters.IndexOf(AvailableChapters[^1]);

    public bool IsSolved(string chapterName, string storyName) =>
        SolvedStories.TryGetValue(chapterName, out var stories) && stories.ContainsKey(storyName);

    public bool IsSolved(SolvedStory solvedStory) => IsSolved(solvedStory.ChapterName, solvedStory.Name);

    public void SolveStory(string chapterName, string storyName)
    {
        if (!IsSolved(chapterName, storyName))
        {
            repository.AddSolvedStory(new SolvedStory(storyName, chapterName));
        }
        else
        {
            repository.SetStartedOver(chapterName, storyName, false);
        }

        SolvedStoriesChanged?.Invoke(this, EventArgs.Empty);
        StoryAnalytics.Instance.FinishStory(storyName);
    }

    /// <summary>
    /// The unreached checkpoints that still stand between the player and the story's goals:
    /// a breadth-first walk down from the unreached goals that stops at reached checkpoints.
    /// </summary>
    public List<Checkpoint> GetUnreachedCheckpoints(string chapter, string story)
    {
        var progress = PlayerProgressServiceProvider.Instance.GetService(chapter, story);
        var topNodes = CheckpointServiceProvider.Instance.GetService(chapter, story).GetTopNodes();

        var found = new List<Checkpoint>();
        var seen = new HashSet<Checkpoint>();
        var queue = new Queue<Checkpoint>();
        foreach (var checkpoint in topNodes.Where(c => !progress.HasReached(c.Name)))
        {
            if (seen.Add(checkpoint))
            {
                found.Add(checkpoint);
                queue.Enqueue(checkpoint);
            }
        }

        while (queue.Count > 0)
        {
            foreach (var required in queue.Dequeue().Required)
            {
                if (!progress.HasReached(required.Name) && seen.Add(required))
                {
                    found.Add(required);
                    queue.Enqueue(required);
                }
            }
        }

        return found;
    }

    public float GetCheckpointCount(string chapter, string story) =>
        CheckpointServiceProvider.Instance.GetService(chapter, story).Checkpoints.Count;

    public float GetReachedCheckpointCount(string chapter, string story) =>
        GetCheckpointCount(chapter, story) - GetUnreachedCheckpoints(chapter, story).Count;

    /// <summary>
    /// A solved story stays solved when the player starts it over (so the chapters after it stay
    /// open); from then until it is finished again its progress counts as that of a new play.
    /// </summary>
    public void StartOver(string chapterName, string storyName) => repository.SetStartedOver(chapterName, storyName, true);

    /// <summary>Whether the story is solved and not being played again from the start.</summary>
    public bool IsFinished(string chapter, string story) =>
        SolvedStories.TryGetValue(chapter, out var stories) && stories.TryGetValue(story, out var solved) && !solved.StartedOver;

    /// <summary>
    /// 1 for a finished story, whatever its checkpoints say (the ending does not need every side
    /// step); otherwise 1 − unreached ÷ total, from 0 to 1; 1 for a story without checkpoints.
    /// </summary>
    public float StoryCompletionProgress(string chapter, string story)
    {
        if (IsFinished(chapter, story))
        {
            return 1f;
        }

        var total = GetCheckpointCount(chapter, story);
        if (total == 0f)
        {
            return 1f;
        }

        return 1f - (GetUnreachedCheckpoints(chapter, story).Count / total);
    }

    public void ClearFile() => repository.ClearFile();
}
