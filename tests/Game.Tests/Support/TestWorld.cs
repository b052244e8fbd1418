using System.Text.Json;
using Assets.Scripts.GameController;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Game.Tests.Support;

/// <summary>
/// A clean game for one test: its own content folder, data folder, preferences file and a
/// recording analytics client, every single instance forgotten, and the log captured. Content
/// for every story of the table starts as empty (valid) files; a test writes what it needs.
/// </summary>
public sealed class TestWorld : IDisposable
{
    // Pictures made ahead on workers may still land in a world's folder after its test has
    // ended; every folder is swept once more when the test run ends, so none stays behind.
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Finished = new();

    private readonly string root;

    static TestWorld() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var folder in Finished)
        {
            TryDelete(folder);
        }
    };

    public TestWorld(bool analyticsReady = true)
    {
        root = Path.Combine(Path.GetTempPath(), "storyleaf-game-tests", Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(root, "content");
        DataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(ContentPath);
        Directory.CreateDirectory(DataPath);

        Singletons.ResetAll();
        Resources.Root = ContentPath;
        UserFolders.UseFolder(DataPath);
        PlayerPreferences.Reset();
        Analytics = new RecordingAnalyticsClient(analyticsReady);
        AnalyticsClient.Current = Analytics;
        Log.ConsoleEnabled = false;
        Logs = Log.Capture();

        foreach (var story in StoryResourceFolderManager.AllStoryPaths)
        {
            WriteStoryFile(story.ChapterFolder, story.StoryFolder, "rooms", new { scenes = Array.Empty<object>() });
            WriteStoryFile(story.ChapterFolder, story.StoryFolder, "checkpoints", new { checkpoints = Array.Empty<object>() });
            WriteStoryFile(story.ChapterFolder, story.StoryFolder, "items", new { items = Array.Empty<object>() });
            WriteStoryFile(story.ChapterFolder, story.StoryFolder, "hints", new { hints = Array.Empty<object>() });
            WriteStoryFile(story.ChapterFolder, story.StoryFolder, "languages", new { texts = Array.Empty<object>() });
        }

        WriteContent("Data/global_languages.json", new { texts = Array.Empty<object>() });
    }

    public string ContentPath { get; }

    public string DataPath { get; }

    public LogCapture Logs { get; }

    /// <summary>
    /// The errors logged, less failed writes into another test's world folder: pictures and
    /// sounds made ahead on workers of a finished test may still be writing while its folder is
    /// swept, and that is no fault of the test running now.
    /// </summary>
    public IReadOnlyList<string> OwnErrors
    {
        get
        {
            var others = "Could not write '" + Path.GetDirectoryName(root) + Path.DirectorySeparatorChar;
            var own = "Could not write '" + root + Path.DirectorySeparatorChar;
            return Logs.Errors.Where(e => !e.StartsWith(others, StringComparison.Ordinal) || e.StartsWith(own, StringComparison.Ordinal)).ToList();
        }
    }

    public RecordingAnalyticsClient Analytics { get; }

    public static string Hospital => "HospitalStory";

    /// <summary>Writes a content file from an object (serialised as JSON) or a string (as is).</summary>
    public void WriteContent(string relativePath, object content)
    {
        var file = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content as string ?? JsonSerializer.Serialize(content));
    }

    public void WriteStoryFile(string chapter, string story, string name, object content) =>
        WriteContent($"Data/{chapter}/{story}/{name}.json", content);

    /// <summary>Checkpoints as (name, required names) pairs.</summary>
    public void WriteCheckpoints(string chapter, string story, params (string Name, string[] Required)[] checkpoints) =>
        WriteStoryFile(chapter, story, "checkpoints", new
        {
            checkpoints = checkpoints.Select(c => new { name = c.Name, required = c.Required }).ToArray(),
        });

    public string DataFile(string relativePath) => Path.Combine(DataPath, relativePath);

    public string ReadDataFile(string relativePath) => File.ReadAllText(DataFile(relativePath));

    /// <summary>Writes a file into the data folder, as a previous run (or a damaged disk) would have.</summary>
    public void WriteDataFile(string relativePath, string text)
    {
        var file = DataFile(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Forgets every single instance, as a restart of the game would; files stay.</summary>
    public void Restart()
    {
        Singletons.ResetAll();
        PlayerPreferences.Reset();
        AnalyticsClient.Current = Analytics;
    }

    public void Dispose()
    {
        Logs.Dispose();
        Singletons.ResetAll();
        PlayerPreferences.Reset();
        AnalyticsClient.Reset();
        UserFolders.UseFolder(null);
        Resources.Root = Resources.DefaultRoot;
        TryDelete(root);
        Finished.Add(root);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>An analytics client that records events; its readiness check completes when the test says.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient, IAnalyticsApp
{
    private readonly TaskCompletionSource<DependencyStatus> check = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RecordingAnalyticsClient(bool ready)
    {
        if (ready)
        {
            check.SetResult(DependencyStatus.Available);
        }
    }

    public List<(string Name, string Parameter, string Value)> Events { get; } = new();

    public IAnalyticsApp DefaultApp => this;

    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return check.Task;
    }

    /// <summary>Completes the readiness check with the status.</summary>
    public void Complete(DependencyStatus status) => check.TrySetResult(status);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Events.Add((name, parameterName, parameterValue));
}
