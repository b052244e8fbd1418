/*
 * Checks how solving stories opens chapters, how that progress is written to and read from
 * chapter_progress.json, and how story completion is derived from checkpoints. xUnit builds a new
 * instance of the class for each test case, so each case starts with its own TestWorld and
 * disposes it at the end. Tests act through the Chapters singleton, then look at its collections,
 * the JSON text or the recorded analytics events.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class ChapterProgressTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on each access instead of being kept in a field, so a line after world.Restart()
    /// asks for the instance again.
    /// </summary>
    private static ChapterProgressService Chapters => ChapterProgressService.Instance;

    /// <summary>
    /// Columns are the stories solved, then the expected completed, available and unavailable
    /// chapters and the zero-based index of the last available one. Completed chapters stay
    /// available. The index is a position among the chapters, not a count of open ones: in the last
    /// row just C2 and C3 are open, yet it is 2.
    /// </summary>
    public static TheoryData<string[], string[], string[], string[], int> Unlocking => new()
    {
        { new string[0], new string[0], new[] { C1 }, new[] { C2, C3 }, 0 },
        { new[] { S1 }, new[] { C1 }, new[] { C1, C2 }, new[] { C3 }, 1 },
        { new[] { S1, S2 }, new[] { C1, C2 }, new[] { C1, C2, C3 }, new string[0], 2 },
        { new[] { S1, S2, S3 }, new[] { C1, C2, C3 }, new[] { C1, C2, C3 }, new string[0], 2 },
        // Solving a later chapter first opens the one after it, not the skipped one.
        { new[] { S2 }, new[] { C2 }, new[] { C2, C3 }, new[] { C1 }, 2 },
    };

    private static readonly Dictionary<string, string> ChapterOf = new() { [S1] = C1, [S2] = C2, [S3] = C3 };

    [Theory]
    [MemberData(nameof(Unlocking))]
    public void SolvingStories_ShouldOpenChaptersInOrder(string[] solved, string[] completed, string[] available, string[] unavailable, int lastIndex)
    {
        foreach (var story in solved)
        {
            Chapters.SolveStory(ChapterOf[story], story);
        }

        Assert.Equal(completed, Chapters.CompletedChapters);
        Assert.Equal(available, Chapters.AvailableChapters);
        Assert.Equal(unavailable, Chapters.UnavailableChapters);
        Assert.Equal(lastIndex, Chapters.LastAvailableChapterIndex);
        Assert.Equal(new[] { "Chapter4", "Chapter5", "Chapter6" }, Chapters.ToBeContinuedChapters);
    }

    [Fact]
    public void TheFile_ShouldHoldChaptersAndStoriesInTheOrderSolved()
    {
        // Chapter2 is solved first so that the expected text can tell solving order from chapter
        // order.
        Chapters.SolveStory(C2, S2);
        Chapters.SolveStory(C1, S1);

        Assert.Equal(
            "{\n  \"reachedChapters\": [\n    {\n      \"name\": \"Chapter2\",\n      \"solvedStories\": [\n        {\n          \"name\": \"HomeStory\"\n        }\n      ]\n    },\n" +
            "    {\n      \"name\": \"Chapter1\",\n      \"solvedStories\": [\n        {\n          \"name\": \"HospitalStory\"\n        }\n      ]\n    }\n  ]\n}",
            world.ReadDataFile("chapter_progress.json").ReplaceLineEndings("\n"));

        world.Restart();
        Assert.True(Chapters.IsSolved(C2, S2));
        // The SolvedStory constructor takes the story before the chapter, the reverse of IsSolved
        // and SolveStory.
        Assert.True(Chapters.IsSolved(new SolvedStory(S1, C1)));
        Assert.False(Chapters.IsSolved(C3, S3));
    }

    [Fact]
    public void SolvingASolvedStory_ShouldKeepTheFileButNotifyAndReportAgain()
    {
        var changes = 0;
        Chapters.SolvedStoriesChanged += (_, _) => changes++;
        Chapters.SolveStory(C1, S1);
        var before = world.ReadDataFile("chapter_progress.json");
        // Two writes in quick succession could leave equal times, so the file is dated back to
        // 2020; a rewrite by the second SolveStory would move the year forward.
        File.SetLastWriteTimeUtc(world.DataFile("chapter_progress.json"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Chapters.SolveStory(C1, S1);

        Assert.Equal(2, changes);
        Assert.Equal(before, world.ReadDataFile("chapter_progress.json"));
        Assert.Equal(2020, File.GetLastWriteTimeUtc(world.DataFile("chapter_progress.json")).Year);
        Assert.Equal(2, world.Analytics.Events.Count(e => e == ("chapter_progress", "story_name", S1)));
    }

    /// <summary>
    /// Unreached names are expected from the end of the chain downwards, and progress is one minus
    /// unreached over three. With just B reached, the walk lists C and stops at B, so progress is
    /// 2/3 although A itself was not reached.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "C", "B", "A" }, 0f)]
    [InlineData(new[] { "A" }, new[] { "C", "B" }, 1f / 3f)]
    [InlineData(new[] { "A", "B" }, new[] { "C" }, 2f / 3f)]
    [InlineData(new[] { "C" }, new string[0], 1f)]
    [InlineData(new[] { "B" }, new[] { "C" }, 2f / 3f)]
    public void TheUnreachedWalk_ShouldStopAtReachedCheckpoints(string[] reached, string[] unreached, float progress)
    {
        // The chain A ← B ← C with C requiring only B, so a reached B hides A.
        world.WriteCheckpoints(C1, S1, ("A", Array.Empty<string>()), ("B", new[] { "A" }), ("C", new[] { "B" }));
        foreach (var name in reached)
        {
            PlayerProgressServiceProvider.Instance.GetService(C1, S1).ReachCheckpoint(CheckpointServiceProvider.Instance.GetService(C1, S1).Find(name)!);
        }

        Assert.Equal(unreached, Chapters.GetUnreachedCheckpoints(C1, S1).Select(c => c.Name));
        Assert.Equal(progress, Chapters.StoryCompletionProgress(C1, S1), 5);
        Assert.Equal(3f, Chapters.GetCheckpointCount(C1, S1));
        // The reached count is the total minus the unreached, not the number of checkpoints
        // actually reached: with C alone reached it is 3 - 0 = 3.
        Assert.Equal(3f - unreached.Length, Chapters.GetReachedCheckpointCount(C1, S1));
    }

    [Fact]
    public void BranchesSharingARequirement_ShouldCountItOnce()
    {
        world.WriteCheckpoints(C1, S1,
            ("Key", Array.Empty<string>()), ("Left", new[] { "Key" }), ("Right", new[] { "Key" }),
            ("End", new[] { "Left", "Right" }), ("Side", Array.Empty<string>()));

        // The expected order goes level by level: first End and Side, which nothing requires, then
        // End's requirements, then Key, listed once though Left and Right both need it.
        Assert.Equal(new[] { "End", "Side", "Left", "Right", "Key" }, Chapters.GetUnreachedCheckpoints(C1, S1).Select(c => c.Name));
        Assert.Equal(0f, Chapters.StoryCompletionProgress(C1, S1));
    }

    [Fact]
    public void AStoryWithoutCheckpoints_ShouldCountAsDoneNotAsNaN()
    {
        // No checkpoints are written for this story here, so a plain 0 / 0 in float arithmetic
        // would give NaN; the result has to be 1.
        Assert.Equal(1f, Chapters.StoryCompletionProgress(C3, S3));
    }

    [Fact]
    public void ResettingAStory_ShouldKeepItSolved()
    {
        Chapters.SolveStory(C1, S1);

        GameController.Instance.ResetStory(C1, S1);

        Assert.True(Chapters.IsSolved(C1, S1));
        Assert.True(File.Exists(world.DataFile("chapter_progress.json")));
    }

    [Fact]
    public void ClearFile_ShouldForgetEverySolvedStory()
    {
        Chapters.SolveStory(C1, S1);

        Chapters.ClearFile();

        Assert.Empty(Chapters.SolvedStories);
        Assert.Equal("{\n  \"reachedChapters\": []\n}", world.ReadDataFile("chapter_progress.json").ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AChapterListedTwice_ShouldKeepTheSolvedStoriesOfBothEntries()
    {
        // The first and third entries both name Chapter1. Their stories must merge under one key
        // that keeps its first position, giving C1 before C2 and HospitalStory before ParkStory.
        world.WriteDataFile("chapter_progress.json", """
            { "reachedChapters": [
              { "name": "Chapter1", "solvedStories": [ { "name": "HospitalStory" } ] },
              { "name": "Chapter2", "solvedStories": [ { "name": "HomeStory" } ] },
              { "name": "Chapter1", "solvedStories": [ { "name": "ParkStory", "startedOver": true } ] }
            ] }
            """);
        world.Restart();

        Assert.Equal(new[] { C1, C2 }, Chapters.SolvedStories.Keys);
        Assert.Equal(new[] { S1, "ParkStory" }, Chapters.SolvedStories[C1].Keys);
        Assert.True(Chapters.SolvedStories[C1]["ParkStory"].StartedOver);
        Assert.True(Chapters.IsSolved(C2, S2));
    }
}
