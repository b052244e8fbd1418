using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;
using static Storyleaf.Game.Tests.Tools.ContentCheckerTests;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>The story-data checks read what the game reads, and know which checkpoints play can reach.</summary>
public sealed class StoryDataCheckTests : IDisposable
{
    private const string Data = "Data/Chapter1/HospitalStory/";
    private const string Checkpoints = Data + "checkpoints.json";

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("Scenes/TestCorridor.yaml", "checkpointName: DoorOpened", "checkpointName: KeyTaken", "DoorOpened")]
    [InlineData("Scenes/TestWard.yaml", "checkpointName: LightOn", "checkpointName: FloorMopped", "LightOn")]
    public void ACheckpointNoComponentInTheStorysScenesNames_ShouldBeFoundAtItsLineInTheCheckpointFile(string scene, string find, string replace, string checkpoint)
    {
        TestStory.Install(world);
        TestStory.Edit(world, scene, find, replace);

        var report = ContentChecker.Check();

        AssertProblem(report, Checkpoints, TestStory.LineOf(world, Checkpoints, $"\"{checkpoint}\","),
            $"nothing in the scenes of Chapter1/HospitalStory reaches '{checkpoint}'");
        Assert.Single(report.Problems);
    }

    [Fact]
    public void AHintWithoutAScene_ShouldPass_AsTheGameReadsIt()
    {
        TestStory.Install(world);
        TestStory.Edit(world, Data + "hints.json", "\"sceneName\": \"Corridor\",", string.Empty);

        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
    }

    public static TheoryData<string, string, string, string, string> DroppedByTheGame => new()
    {
        // The file, the text replaced and its replacement, a text on the line the problem must name, a part of the message.
        { Data + "hints.json", "\"sceneName\": \"Corridor\"", "\"sceneName\": null", "\"sceneName\": null", "the game cannot read this hint" },
        {
            // The game drops a checkpoint whose requirements are no list, so nothing can require it either.
            Checkpoints, "\"name\": \"BellRung\",\n      \"required\": []", "\"name\": \"BellRung\",\n      \"required\": null", "\"BellRung\"\n", "'KeyTaken' requires 'BellRung', which is no checkpoint of this story"
        },
    };

    [Theory]
    [MemberData(nameof(DroppedByTheGame))]
    public void AnEntryTheGameCannotRead_ShouldBeAProblemAtItsLine(string file, string find, string replace, string marker, string message)
    {
        TestStory.Install(world);
        TestStory.Edit(world, file, find, replace);

        var report = ContentChecker.Check();

        AssertProblem(report, file, TestStory.LineOf(world, file, marker), message);
    }
}
