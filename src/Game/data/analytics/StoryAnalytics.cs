using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Logging;

namespace Assets.Scripts.GameController;

/// <summary>
/// Reports reached checkpoints, finished stories and shown hints to the analytics client.
/// Events are dropped, not queued, until the client's readiness check has succeeded.
/// </summary>
public sealed class StoryAnalytics
{
    private static StoryAnalytics? instance;

    private readonly IAnalyticsClient client;
    private volatile IAnalyticsApp? app;
    private volatile bool loaded;

    static StoryAnalytics() => Singletons.OnReset(() => instance = null);

    private StoryAnalytics(IAnalyticsClient client)
    {
        this.client = client;
        // The check may finish on another thread; it publishes the app before the flag.
        client.CheckAndFixDependenciesAsync().ContinueWith(OnChecked, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static StoryAnalytics Instance
    {
        get
        {
            Initialize();
            return instance!;
        }
    }

    /// <summary>The client is ready; set once, never cleared.</summary>
    public bool Loaded => loaded;

    public static void Initialize() => instance ??= new StoryAnalytics(AnalyticsClient.Current);

    public void ReachCheckpoint(string storyName, string checkpointName) =>
        LogEvent("checkpoint_progress_" + storyName, "checkpoint_name", checkpointName);

    public void FinishStory(string storyName) => LogEvent("chapter_progress", "story_name", storyName);

    public void ShowHint(string storyName, string hintName) => LogEvent("hint_" + storyName, "hint_name", hintName);

    private void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (loaded)
        {
            app?.LogEvent(name, parameterName, parameterValue);
        }
    }

    private void OnChecked(Task<DependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            app = client.DefaultApp;
            loaded = true;
        }
        else if (status == DependencyStatus.UnavailableDisabled)
        {
            Log.Info("Analytics is turned off.");
        }
        else
        {
            Log.Error($"Could not resolve all analytics dependencies: {status}");
        }
    }
}
