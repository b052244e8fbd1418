using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>A mistake in the content: the file (a content path with extension), the line (0 when unknown) and what is wrong.</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>What the content checker found: problems to fix, and notes about what it could not check yet.</summary>
public sealed class ContentReport
{
    internal ContentReport(IReadOnlyList<ContentProblem> problems, IReadOnlyList<ContentProblem> notes, int filesChecked)
    {
        Problems = problems;
        Notes = notes;
        FilesChecked = filesChecked;
    }

    /// <summary>The problems, by file and line.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>Things left unchecked on purpose, such as a story whose scenes are not built yet.</summary>
    public IReadOnlyList<ContentProblem> Notes { get; }

    public int FilesChecked { get; }

    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Checks the content folder (<see cref="Storyleaf.Engine.Content.Resources.Root"/>) before the
/// game runs, one concern at a time: the story data (<see cref="StoryDataChecks"/>), pictures and
/// sounds, animators, the names scenes and prefabs use (<see cref="SceneReferenceChecks"/>), and
/// walkthroughs. Components declare the animator triggers and flags they fire with
/// <see cref="Assets.Scripts.Content.AnimatorParametersAttribute"/>.
/// <code>
/// var report = ContentChecker.Check();
/// foreach (var problem in report.Problems) Console.WriteLine(problem);
/// </code>
/// </summary>
public static class ContentChecker
{
    /// <summary>The story's last checkpoint: nothing may require it.</summary>
    public const string FinalCheckpoint = StoryDataChecks.FinalCheckpoint;

    /// <summary>How many "that does not work" lines a story needs at the least, so the answers vary.</summary>
    public const int MinimumNoEffectLines = StoryDataChecks.MinimumNoEffectLines;

    /// <summary>Checks the whole content folder.</summary>
    public static ContentReport Check()
    {
        var run = new ContentCheckRun();
        Run(run);
        var distinct = run.Problems
            .Distinct()
            .OrderBy(p => p.File, StringComparer.Ordinal)
            .ThenBy(p => p.Line)
            .ToList();
        return new ContentReport(distinct, run.Notes, run.Files);
    }

    /// <summary>The --check-content mode: prints the problems and notes and a summary; 1 when there are problems.</summary>
    public static int RunCommandLine(TextWriter output)
    {
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        ContentReport report;
        try
        {
            report = Check();
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }

        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        foreach (var note in report.Notes)
        {
            output.WriteLine("note: " + note);
        }

        var noteText = report.Notes.Count == 1 ? "1 note" : $"{report.Notes.Count} notes";
        output.WriteLine(report.Ok
            ? $"Content check passed: {report.FilesChecked} files, no problems, {noteText}."
            : $"Content check failed: {report.Problems.Count} problem{(report.Problems.Count == 1 ? string.Empty : "s")} in {report.FilesChecked} files.");
        return report.Ok ? 0 : 1;
    }

    private static void Run(ContentCheckRun run)
    {
        var story = new StoryDataChecks(run);
        story.ReadStories();
        story.CheckStories();

        var media = new PictureAndSoundChecks(run);
        var animators = new AnimatorChecks(run);
        var scenes = new SceneReferenceChecks(run, animators, media);

        // Scenes are built on a loop of their own that never runs, so no component wakes up.
        var previousLoop = GameLoop.Current;
        scenes.WithCheckingLoaders(() =>
        {
            animators.CheckAnimators();
            media.CheckSounds();
            scenes.CheckPrefabs();
            scenes.CheckScenes(new GameLoop());
        });
        GameLoop.Current = previousLoop;
        story.CheckCheckpointsReachedInScenes();
        new WalkthroughChecks(run).CheckWalkthroughs();
        media.CheckPictures();
        new ReadingFitChecks(run).CheckReadingFit();
    }
}
