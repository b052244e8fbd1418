using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Tools;

/// <summary>
/// Plays walkthroughs: headless (a fixed frame time, no window) for tests and the command
/// line, or in a window to watch them.
/// <code>
/// var result = WalkthroughRunner.Run(WalkthroughScript.Load(story)!);
/// Console.WriteLine(result);   // "HospitalStory: passed, ..." or the failing step with its line
/// </code>
/// </summary>
public static class WalkthroughRunner
{
    /// <summary>Seconds to keep playing the walkthroughs in a window, round after round (for the memory benchmark).</summary>
    public const string LoopVariable = "STORYLEAF_WALKTHROUGH_LOOP_SECONDS";

    /// <summary>Plays one walkthrough headless on a new loop.</summary>
    public static WalkthroughResult Run(WalkthroughScript script, WalkthroughInput input = WalkthroughInput.Pointer) => Run(new[] { script }, input: input)[0];

    /// <summary>Plays walkthroughs one after another, headless on one new loop.</summary>
    public static IReadOnlyList<WalkthroughResult> Run(IReadOnlyList<WalkthroughScript> scripts, Action<WalkthroughResult>? finished = null, WalkthroughInput input = WalkthroughInput.Pointer)
    {
        InputQueue.Clear();
        var loop = new GameLoop();
        var host = new HeadlessHost(loop);
        var player = new WalkthroughPlayer(loop, scripts) { Input = input };
        if (finished != null)
        {
            player.StoryFinished += finished;
        }

        player.Start();
        try
        {
            host.RunUntil(() => player.Finished, player.FrameBudget(host.FrameTime));
        }
        finally
        {
            player.Stop();
        }

        return player.Results;
    }

    /// <summary>
    /// The --walkthrough mode: plays one story's walkthrough (by story folder) or all of them,
    /// from no progress, in a data folder of its own, so the player's progress is never touched;
    /// with <paramref name="dataDir"/> it plays in that folder and leaves what it saved there.
    /// With <c>--windowed</c> and a display it plays in a window. 0 when every walkthrough passed.
    /// Meant for a process that ends afterwards: the game's single instances keep that folder.
    /// In a window, <paramref name="stepShots"/> names a folder for a picture of the screen
    /// before each step and at each story's end. <paramref name="input"/> says whether the mouse, the keys or a gamepad play.
    /// </summary>
    public static int RunCommandLine(string which, HostSettings settings, string? language, TextWriter output, string? stepShots = null, string? dataDir = null, WalkthroughInput input = WalkthroughInput.Pointer)
    {
        var all = string.Equals(which, "all", StringComparison.OrdinalIgnoreCase);
        var stories = StoryResourceFolderManager.AllStoryPaths
            .Where(s => all || string.Equals(s.StoryFolder, which, StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (stories.Count == 0)
        {
            output.WriteLine($"There is no story '{which}'. Choose one of {string.Join(", ", StoryResourceFolderManager.AllStoryPaths.Select(s => s.StoryFolder))}, or all.");
            return 2;
        }

        var scripts = new List<WalkthroughScript>();
        foreach (var story in stories)
        {
            try
            {
                if (WalkthroughScript.Load(story) is { } script)
                {
                    scripts.Add(script);
                }
                else
                {
                    output.WriteLine($"{story.StoryFolder}: no walkthrough yet ({WalkthroughScript.ContentPath(story)}.yaml)");
                    if (!all)
                    {
                        return 1;
                    }
                }
            }
            catch (ContentLoadException e)
            {
                output.WriteLine(e.Message);
                return 1;
            }
        }

        if (scripts.Count == 0)
        {
            output.WriteLine("No walkthroughs to play.");
            return 0;
        }

        // A named folder is the player's to keep; otherwise one of its own that goes afterwards.
        var folder = dataDir != null
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Path.GetTempPath(), "storyleaf-walkthrough-" + Guid.NewGuid().ToString("N"));
        var console = Log.ConsoleEnabled;
        var analyticsOff = AnalyticsClient.Disabled;
        var explicitFolder = UserFolders.DataPath == UserFolders.ConfigPath ? UserFolders.DataPath : null;
        UserFolders.UseFolder(folder);
        AnalyticsClient.Disabled = true;
        Log.ConsoleEnabled = false;
        try
        {
            if (language != null)
            {
                PlayerPrefsService.Instance.SetLanguage(language);
            }

            void Print(WalkthroughResult result) => output.WriteLine(result);
            var windowed = settings.Fullscreen == false && HasDisplay();
            if (stepShots != null && !windowed)
            {
                output.WriteLine("Pictures of the steps are taken only in a window: add --windowed (on a display).");
            }

            var results = windowed
                ? RunWindowed(scripts, settings, Print, stepShots, input)
                : Run(scripts, Print, input);
            var passed = results.Count(r => r.Passed);
            output.WriteLine($"{passed} of {results.Count} walkthrough{(results.Count == 1 ? string.Empty : "s")} passed.");
            return passed == results.Count ? 0 : 1;
        }
        finally
        {
            Log.ConsoleEnabled = console;
            AnalyticsClient.Disabled = analyticsOff;
            UserFolders.UseFolder(explicitFolder);
            if (dataDir == null)
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Plays in a window; it closes a moment after the last walkthrough ended.</summary>
    private static IReadOnlyList<WalkthroughResult> RunWindowed(IReadOnlyList<WalkthroughScript> scripts, HostSettings settings, Action<WalkthroughResult> finished, string? stepShots, WalkthroughInput input)
    {
        InputQueue.Clear();
        var loop = new GameLoop();
        InputSystem.Attach(loop);
        AudioLibrary.PrewarmFolder();
        using var window = new WindowedHost(loop, settings with { Scene = null }, GameProgram.Title + " – walkthrough");
        var player = new WalkthroughPlayer(loop, scripts) { Input = input };
        player.StoryFinished += finished;
        if (stepShots != null)
        {
            var folder = Path.GetFullPath(stepShots);
            var lastStep = 0;
            string Shot(string story, int step) => Path.Combine(
                folder,
                string.Create(CultureInfo.InvariantCulture, $"{story}-{step:000}-{GameController.Instance.CurrentScene?.SceneName ?? "none"}.png"));
            player.StepStarting += (script, number, _) =>
            {
                lastStep = number;
                window.RequestScreenshot(Shot(script.Story.StoryFolder, number));
            };
            player.StoryFinished += result => window.RequestScreenshot(Shot(result.Story.StoryFolder, lastStep + 1));
        }

        // Played again and again when the memory benchmark asks: every story started over and
        // the book shown between rounds, until the given number of seconds has passed.
        var loopFor = double.TryParse(Environment.GetEnvironmentVariable(LoopVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        var played = System.Diagnostics.Stopwatch.StartNew();
        var results = new List<WalkthroughResult>();
        WalkthroughPlayer? counted = null;
        var bookUntil = double.NaN;
        var closeAt = double.NaN;
        loop.FrameEnded += () =>
        {
            if (!player.Finished)
            {
                return;
            }

            if (!double.IsNaN(bookUntil))
            {
                if (Time.SinceStart >= bookUntil)
                {
                    bookUntil = double.NaN;
                    player = new WalkthroughPlayer(loop, scripts) { Input = input };
                    player.StoryFinished += finished;
                    player.Start();
                }

                return;
            }

            if (double.IsNaN(closeAt))
            {
                results.AddRange(player.Results);
                counted = player;
                if (played.Elapsed.TotalSeconds < loopFor && player.Results.All(r => r.Passed))
                {
                    foreach (var script in scripts)
                    {
                        GameController.Instance.ResetStory(script.Story.ChapterFolder, script.Story.StoryFolder);
                    }

                    loop.LoadSceneNow(BookNavigatorScene.Name);
                    GameController.Instance.CurrentScene = new BookNavigatorScene();
                    bookUntil = Time.SinceStart + 3;
                    return;
                }

                closeAt = Time.SinceStart + 1.5;
            }
            else if (Time.SinceStart >= closeAt)
            {
                window.RequestStop();
            }
        };
        player.Start();
        window.Run();
        player.Stop();
        if (!ReferenceEquals(counted, player))
        {
            results.AddRange(player.Results);
        }

        return results;
    }
}
