using System.Globalization;
using System.Text;
using System.Text.Json;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Analytics;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableOther = 3,
}

/// <summary>Receives events once the client has been found ready.</summary>
public interface IAnalyticsApp
{
    void LogEvent(string name, string parameterName, string parameterValue);
}

/// <summary>An analytics service: a readiness check that completes later, then an app that logs events.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, repairs) what the client needs. May complete on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The app to log events with; valid once the check reported <see cref="DependencyStatus.Available"/>.</summary>
    IAnalyticsApp DefaultApp { get; }
}

/// <summary>
/// Keeps analytics on this machine: one JSON object per line in "analytics.jsonl" in the
/// data folder. Nothing is sent anywhere.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient, IAnalyticsApp
{
    public const string DefaultFileName = "analytics.jsonl";

    private readonly object gate = new();

    public LocalAnalyticsClient(string filePath, bool enabled = true)
    {
        FilePath = filePath;
        Enabled = enabled;
    }

    public string FilePath { get; }

    public bool Enabled { get; }

    public IAnalyticsApp DefaultApp => this;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (!Enabled)
        {
            return DependencyStatus.UnavailableDisabled;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics file '{FilePath}' is not writable: {e.Message}");
            return DependencyStatus.UnavailableOther;
        }
    });

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        var line = JsonFile.EscapeNonAscii(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["event"] = name,
            ["parameters"] = new Dictionary<string, string> { [parameterName] = parameterValue },
        }));

        lock (gate)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n", Encoding.ASCII);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not record analytics event '{name}': {e.Message}");
            }
        }
    }
}

/// <summary>The process's analytics client; the local file client unless a host or test sets another.</summary>
public static class AnalyticsClient
{
    private static IAnalyticsClient? current;

    /// <summary>Set before the first use to turn analytics off for this run (--no-analytics).</summary>
    public static bool Disabled { get; set; }

    public static IAnalyticsClient Current
    {
        get => current ??= new LocalAnalyticsClient(UserFolders.DataFile(LocalAnalyticsClient.DefaultFileName), !Disabled);
        set => current = value;
    }

    public static void Reset()
    {
        current = null;
        Disabled = false;
    }
}
