using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf;

/// <summary>Start-up: reads the command line, sets up the player's folders and logging, then runs the game.</summary>
public static class GameProgram
{
    public static int Run(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.DataDir != null)
        {
            UserFolders.UseFolder(options.DataDir);
        }

        AnalyticsClient.Disabled = options.NoAnalytics;
        using var logFile = new FileLogSink(UserFolders.DataFile("storyleaf.log"));
        Log.AddSink(logFile);
        Log.Info($"Storyleaf starting; data in '{UserFolders.DataPath}', preferences in '{UserFolders.ConfigPath}'.");

        if (options.Language != null)
        {
            PlayerPrefsService.Instance.SetLanguage(options.Language);
        }

        StoryAnalytics.Initialize();
        PrintBook(Console.Out);
        Log.RemoveSink(logFile);
        return 0;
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
