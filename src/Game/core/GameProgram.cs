using System.Globalization;
using System.Runtime.InteropServices;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;

namespace Storyleaf;

/// <summary>Start-up: reads the command line, sets up the player's folders and logging, then runs the game.</summary>
public static class GameProgram
{
    public const string Title = "Storyleaf";
    public const string FirstScene = "Splash";

    public static int Run(string[] args)
    {
        Storyleaf.Engine.Platform.NativeHeap.Tune();
        StartupTrace.Mark("main");
        var host = HostSettings.Parse(args);
        var rest = host.Rest.ToList();
        var tools = ToolModes.Registered;
        string? monkeyError = null;
        var monkey = tools?.TakeArguments(rest, out monkeyError);
        var options = CommandLine.Parse(rest, out var error);
        error = monkeyError ?? error;
        if (!host.Ok || options == null || monkeyError != null)
        {
            Console.Error.WriteLine(host.Ok ? error : string.Join(Environment.NewLine, host.Errors));
            return 2;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            if (tools != null)
            {
                Console.WriteLine(tools.Usage);
            }

            Console.WriteLine(HostSettings.Usage);
            return 0;
        }

        // Tools first: they never touch the player's folders.
        if (options.CheckContent || options.Walkthrough != null)
        {
            if (tools == null)
            {
                Console.Error.WriteLine("This build has no content tools.");
                return 2;
            }

            if (options.CheckContent)
            {
                return tools.CheckContent(Console.Out);
            }
        }

        if (options.ExportIcons != null)
        {
            return GameIcon.Export(options.ExportIcons, Console.Out);
        }

        if (options.PreparePictures != null)
        {
            // The scenes are loaded as a first launch would, in a folder of their own, silently.
            var scratch = Path.Combine(Path.GetTempPath(), $"storyleaf-prepare-{Guid.NewGuid():N}");
            UserFolders.UseFolder(scratch);
            AudioDevice.Silent = true;
            AnalyticsClient.Disabled = true;
            // Pictures are all it makes: the scenes' sounds are never read or made, so nothing
            // is still being written into the folder when it goes.
            AudioLibrary.HoldLoads();
            try
            {
                return PreparedPictures.Write(options.PreparePictures, Console.Out);
            }
            finally
            {
                try
                {
                    if (Directory.Exists(scratch))
                    {
                        Directory.Delete(scratch, recursive: true);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A scratch folder left in the temporary folder harms nothing; the pictures are made.
                    Console.Error.WriteLine($"Could not remove '{scratch}': {e.Message}");
                }
            }
        }

        // A folder the player named must work: quietly playing without saving would lose their progress.
        var named = UserFolders.NamedFolder(options.DataDir, Environment.GetEnvironmentVariable);
        if (named != null && UserFolders.WhyUnusable(named) is { } unusable)
        {
            Console.Error.WriteLine($"Cannot keep the game's files in '{named}': {unusable}. Name a folder the game can write to.");
            return 2;
        }

        if (monkey != null)
        {
            return monkey(host.Settings, Console.Out);
        }

        if (options.Walkthrough != null && tools != null)
        {
            return tools.PlayWalkthrough(options.Walkthrough, host.Settings, options.Language, Console.Out, options.StepShots, options.DataDir, options.WalkthroughInput);
        }

        if (options.DataDir != null)
        {
            UserFolders.UseFolder(options.DataDir);
        }

        StartupTrace.Mark("arguments read");
        AnalyticsClient.Disabled = options.NoAnalytics;
        using var logFile = new FileLogSink(UserFolders.DataFile("storyleaf.log"));
        Log.AddSink(logFile);
        Log.Info($"Storyleaf {GameVersion.Number} starting; data in '{UserFolders.DataPath}', preferences in '{UserFolders.ConfigPath}'.");
        if (named == null && (UserFolders.WhyUnusable(UserFolders.DataPath) ?? UserFolders.WhyUnusable(UserFolders.ConfigPath)) is { } problem)
        {
            // The default folder is the player's own: play anyway, and say so once on screen.
            Log.Warning($"Progress will not be kept in this run: {problem}.");
            ProgressNotice.Pending = true;
        }

        StartupTrace.Mark("log open");
        if (options.Language != null)
        {
            PlayerPrefsService.Instance.SetLanguage(options.Language);
        }

        if (options.PrintStatus)
        {
            PrintBook(Console.Out);
            return 0;
        }

        StartupTrace.Mark("folders ready");
        // The device's OpenGL bindings are warmed up while the window is being made.
        _ = GlBindingWarmup.Start().ContinueWith(_ => StartupTrace.Mark("graphics bindings warmed"), TaskScheduler.Default);
        // And the renderer's list code is compiled, which the first frame would do on this thread.
        _ = Task.Run(() =>
        {
            DrawListRenderer.CompileAhead();
            StartupTrace.Mark("renderer's lists compiled");
        });
        // The first scene's prefabs, the fonts and the pictures of its first frame get going
        // while the preferences are read and the window is made; every other sound is read
        // once the first frame is shown.
        RenderingContent.Register();
        AudioLibrary.HoldLoads();
        var early = StartupWarmup.StartEarly(host.Settings.Scene ?? FirstScene);
        // The preferences are read once, on a worker while the window is being made, before
        // any worker that asks for them starts; the window takes its size from them before it
        // opens.
        var stored = Task.Run(ApplyPreferences);
        // The stories' rooms at once; their texts, which ask for the preferences, once those are read.
        var storyData = StartupWarmup.StartStoryData(stored);
        var loop = new GameLoop();
        Storyleaf.Engine.Input.InputSystem.Attach(loop);
        using var window = new WindowedHost(loop, host.Settings with { Scene = host.Settings.Scene ?? FirstScene }, GameVersion.WindowTitle(Title, GameVersion.IsPackaged));
        var (fullscreen, size) = stored.GetAwaiter().GetResult();
        // The player's last choice, unless the command line says otherwise.
        window.UseStoredWindow(fullscreen, size);
        StartupTrace.Mark("preferences applied");

        var preparation = Task.WhenAll(early.Work, storyData);
        StartupTrace.Mark("warm-up started");
        window.Preparation = preparation;
        window.PicturesAhead = early.Pictures;
        window.Icon = Task.Run(() => RenderingContent.Pixels.Get(GameIcon.ContentPath, 128, 128));
        window.FirstFrameShown += () =>
        {
            AudioDevice.OpenInBackground();
            AudioLibrary.ReleaseLoads();
            AudioLibrary.PrewarmFolder();
        };
        window.FullscreenChanged += FullscreenToggleBehaviour.Remember;
        // Asked to end by the system (a log-out, a kill): finish the frame and close as if the
        // window were closed, so nothing is cut off half-way.
        using var termination = OnTermination(window.RequestStop);
        window.LoadStartSceneAhead();
        StartupTrace.Mark("window made, running");
        window.Run();
        if (!window.CapturesScreenshot)
        {
            WindowSizePreference.Remember(window.WindowedSize);
        }

        Log.RemoveSink(logFile);
        return window.ExitCode;
    }

    /// <summary>Reads the preferences and puts the volumes and comfort settings into effect; the stored full screen and window size.</summary>
    private static (bool? Fullscreen, Microsoft.Xna.Framework.Point? Size) ApplyPreferences()
    {
        VolumePreferences.ApplyStored();
        ComfortSettings.Apply();
        _ = PlayerPrefsService.Instance;
        var fullscreen = Storyleaf.Engine.Preferences.PlayerPreferences.Store.GetString(FullscreenToggleBehaviour.PreferenceKey) == "true" ? true : (bool?)null;
        return (fullscreen, WindowSizePreference.Stored());
    }

    /// <summary>Calls <paramref name="stop"/> instead of ending the process on SIGTERM, where the system has it.</summary>
    private static PosixSignalRegistration? OnTermination(Action stop)
    {
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                stop();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A text view of the book: every chapter with its state and each story's completion.</summary>
    public static void PrintBook(TextWriter output)
    {
        var chapters = ChapterProgressService.Instance;
        var available = chapters.AvailableChapters;
        var completed = chapters.CompletedChapters;
        output.WriteLine("Storyleaf");
        output.WriteLine($"Language: {LanguageRepository.ChosenLanguage}");
        foreach (var chapter in StoryResourceFolderManager.AllChapters)
        {
            var state = completed.Contains(chapter) ? "completed" : available.Contains(chapter) ? "open" : "locked";
            output.WriteLine($"{chapter}: {state}");
            foreach (var story in StoryResourceFolderManager.StoryResourceStructure[chapter])
            {
                var percent = chapters.StoryCompletionProgress(chapter, story) * 100f;
                output.WriteLine($"  {story}: {percent.ToString("0", CultureInfo.InvariantCulture)}%");
            }
        }

        foreach (var chapter in chapters.ToBeContinuedChapters)
        {
            output.WriteLine($"{chapter}: to be continued");
        }
    }
}
