/*
 * Appends a ring tower puzzle to the test story's corridor, runs the content checker over the
 * result and compares the problems it reports. Each test calls Install first, because the checker
 * is to see the corridor with the tower already in it. The passing cases expect a report without
 * problems; the others look up the line of the cue or of the puzzle and expect the problem to be
 * reported there.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>The content check refuses a puzzle that would be solved in silence or in the dark.</summary>
public sealed class PuzzleCueCheckTests : IDisposable
{
    private const string Corridor = "Scenes/TestCorridor.yaml";

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The test story with a ring tower at the end of its corridor, and the cue's own files when asked.</summary>
    private void Install(string cueLine, bool withCueFiles = true)
    {
        TestStory.Install(world);
        // The text goes on the end of the corridor file, so that file must end in a new line with
        // its object list still open. An empty cue line leaves the tower without a cue component
        // of its own.
        File.AppendAllText(
            Path.Combine(world.ContentPath, Corridor),
            "  - name: Tower\n    components:\n      - { type: HanoiTowerRoot }\n" + (cueLine.Length > 0 ? "      " + cueLine + "\n" : string.Empty));
        if (!withCueFiles)
        {
            return;
        }

        // The checker also looks for the cue's sound and pictures, so the passing cases need these
        // four files from the default content.
        foreach (var file in new[] { "Sounds/puzzle_solved.yaml", "Sprites/UI/SolvedGlow.svg", "Sprites/UI/SolvedRing.svg", "Sprites/UI/SolvedSparkle.svg" })
        {
            var target = Path.Combine(world.ContentPath, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Resources.DefaultRoot, file), target, overwrite: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("- { type: PuzzleSuccessCue }")]
    [InlineData("- { type: PuzzleSuccessCue, area: /Tower, size: [2, 2] }")]
    public void APuzzleWithItsOwnOrTheDefaultCue_ShouldPass(string cueLine)
    {
        Install(cueLine);

        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
    }

    [Theory]
    [InlineData("- { type: PuzzleSuccessCue, sound: '' }", "plays no sound when it is solved")]
    [InlineData("- { type: PuzzleSuccessCue, sound: Sounds/silence }", "is to play 'Sounds/silence' when it is solved, which is no sound")]
    [InlineData("- { type: PuzzleSuccessCue, light: false }", "shows no light when it is solved")]
    public void APuzzleWhoseCueIsMutedOrDark_ShouldBeAProblemOnTheCuesLine(string cueLine, string message)
    {
        Install(cueLine);

        var report = ContentChecker.Check();

        var line = TestStory.LineOf(world, Corridor, "type: PuzzleSuccessCue");
        ContentCheckerTests.AssertProblem(report, Corridor, line, "the puzzle HanoiTowerRoot on '/Tower' " + message);
        // One mistake must give one problem: a muted cue is not also reported as dark.
        Assert.Single(report.Problems);
    }

    [Fact]
    public void APuzzleWithoutTheCuesPictures_ShouldBeAProblemOnThePuzzlesLine()
    {
        Install(string.Empty, withCueFiles: false);

        var report = ContentChecker.Check();

        var line = TestStory.LineOf(world, Corridor, "type: HanoiTowerRoot");
        ContentCheckerTests.AssertProblem(report, Corridor, line, "has no light to show when it is solved: the picture 'Sprites/UI/SolvedGlow' is missing");
        // With none of the cue's files installed the sound is missing too, so a second problem is
        // expected here.
        Assert.Contains(report.Problems, p => p.Message.Contains("'Sounds/puzzle_solved' when it is solved, which is no sound", StringComparison.Ordinal));
    }
}
