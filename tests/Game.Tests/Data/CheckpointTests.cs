/*
 * Checks how the checkpoints of one story become solvable, how reaching them is recorded in
 * player_progress.json, and how the content file is read when names repeat or are missing. The
 * constructor writes a three-step chain and a room before any service is looked up; tests that
 * need other checkpoints or saved progress write those files before their first lookup.
 * Checkpoints supplies the definitions, Progress holds what has been reached, and Reach joins the
 * two.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class CheckpointTests : IDisposable
{
    private const string ProgressFile = "Chapter1/HospitalStory/player_progress.json";
    private readonly TestWorld world = new();

    /// <summary>
    /// B requires A, and C requires both A and B, so C is the one node nothing else requires.
    /// </summary>
    public CheckpointTests()
    {
        world.WriteChain();
        world.WriteTwoSceneRoom(C1, S1, "Hospital");
    }

    private static CheckpointService Checkpoints => CheckpointServiceProvider.Instance.GetService(C1, S1);

    private static PlayerProgressService Progress => PlayerProgressServiceProvider.Instance.GetService(C1, S1);

    public void Dispose() => world.Dispose();

    private static void EnterStory() =>
        GameController.Instance.CurrentScene = RoomService.Instance.Find(C1, S1)!.Scenes[0];

    /// <summary>
    /// The name has to be defined for the story, because the result of Find is taken as non-null.
    /// </summary>
    private static void Reach(string name) => Progress.ReachCheckpoint(Checkpoints.Find(name)!);

    private static string[] Solvable() => Progress.SolvableCheckpoints.Select(c => c.Name).ToArray();

    [Fact]
    public void TheChain_ShouldOpenOneStepAtATime()
    {
        Assert.Equal(new[] { "C" }, Checkpoints.GetTopNodes().Select(c => c.Name));
        Assert.Equal(new[] { "A" }, Solvable());
        Reach("A");
        Assert.Equal(new[] { "B" }, Solvable());
        Reach("B");
        Assert.Equal(new[] { "C" }, Solvable());
        Reach("C");
        Assert.Empty(Solvable());
    }

    [Fact]
    public void RequirementsAndTheirOrder_ShouldComeFromTheFile()
    {
        Assert.Equal(new[] { "A", "B" }, Checkpoints.Find("C")!.Required.Select(c => c.Name));
        Assert.Equal(new[] { "A", "B", "C" }, Checkpoints.Checkpoints.Keys);
        Assert.Equal("Data/Chapter1/HospitalStory/checkpoints", Checkpoints.FileStoragePath);
    }

    [Fact]
    public void ACheckpointMayRequireOneDefinedLater()
    {
        world.WriteCheckpoints(C1, S1, ("Late", new[] { "Early" }), ("Early", Array.Empty<string>()));

        // The link must resolve whatever the order in the file, and without the warning for a
        // missing checkpoint.
        Assert.Equal("Early", Checkpoints.Find("Late")!.Required.Single().Name);
        Assert.Empty(world.Logs.Warnings);
    }

    [Fact]
    public void ANameDefinedTwice_ShouldKeepOnlyTheFirstDefinition()
    {
        world.WriteCheckpoints(C1, S1,
            ("A", Array.Empty<string>()), ("B", new[] { "A" }), ("C", Array.Empty<string>()), ("B", new[] { "C" }));

        Assert.Equal(new[] { "A", "B", "C" }, Checkpoints.Checkpoints.Keys);
        // The second B asks for C, so seeing A alone shows that its requirements were neither
        // merged in nor taken over.
        Assert.Equal(new[] { "A" }, Checkpoints.Find("B")!.Required.Select(c => c.Name));
        Assert.Contains(world.Logs.Warnings, w => w.Contains("'B' is defined twice", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingRequirement_ShouldBeDroppedWithAWarning()
    {
        // Ghost can never be reached, so keeping it as a requirement would lock B for good. With
        // it dropped, reaching A is enough.
        world.WriteCheckpoints(C1, S1, ("A", Array.Empty<string>()), ("B", new[] { "A", "Ghost" }));

        Reach("A");

        Assert.Contains("Tried to find not existing checkpoint 'Ghost'.", world.Logs.Warnings);
        Assert.Equal(new[] { "B" }, Solvable());
    }

    [Fact]
    public void ReachingTwice_ShouldWriteNotifyAndReportOnce()
    {
        EnterStory();
        var changes = 0;
        Progress.CheckpointsReachedChange += (_, _) => changes++;

        Reach("A");
        var written = File.GetLastWriteTimeUtc(world.DataFile(ProgressFile));
        // Dating the file back an hour makes a second write visible, since it would replace the
        // older time.
        File.SetLastWriteTimeUtc(world.DataFile(ProgressFile), written.AddHours(-1));
        Reach("A");

        Assert.Equal(1, changes);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(world.DataFile(ProgressFile)));
        Assert.Equal(new[] { ("checkpoint_progress_HospitalStory", "checkpoint_name", "A") }, world.Analytics.Events);
    }

    [Fact]
    public void ReachingOutOfOrder_ShouldBeAccepted()
    {
        // B is reached while A is not. B is then not solvable because it is already reached, and C
        // stays closed until A, its other requirement, is reached too.
        Reach("B");

        Assert.True(Progress.HasReached("B"));
        Assert.False(Progress.IsSolvable(Checkpoints.Find("B")!));
        Assert.False(Progress.IsSolvable(Checkpoints.Find("C")!));
        Reach("A");
        Assert.True(Progress.IsSolvable(Checkpoints.Find("C")!));
    }

    [Fact]
    public void TheProgressFile_ShouldListReachedCheckpointsInTheOrderReached()
    {
        Reach("B");
        Reach("A");

        Assert.Equal(
            "{\n  \"reached\": [\n    {\n      \"name\": \"B\"\n    },\n    {\n      \"name\": \"A\"\n    }\n  ]\n}",
            world.ReadDataFile(ProgressFile).ReplaceLineEndings("\n"));

        world.Restart();
        // B still comes before A after the restart, so the order of reaching survives, not the
        // order of definition.
        Assert.Equal(new[] { "B", "A" }, Progress.Reached.Keys);
    }

    [Fact]
    public void ANameTheContentNoLongerDefines_ShouldBeSkippedWithOneWarning()
    {
        // Written before Progress is first used, so the first load reads it. Gone has no
        // definition and is left out, while A and B keep their order.
        world.WriteDataFile(ProgressFile, """{ "reached": [ { "name": "A" }, { "name": "Gone" }, { "name": "B" } ] }""");

        Assert.Equal(new[] { "A", "B" }, Progress.Reached.Keys);
        Assert.Equal(new[] { "Tried to find not existing checkpoint 'Gone'." }, world.Logs.Warnings);
    }

    [Fact]
    public void Reset_ShouldDeleteTheFileAndNotifyOnce()
    {
        Reach("A");
        var resets = 0;
        Progress.ResetStory += (_, _) => resets++;

        Progress.Reset();

        Assert.False(File.Exists(world.DataFile(ProgressFile)));
        Assert.All(Checkpoints.Checkpoints.Keys, name => Assert.False(Progress.HasReached(name)));
        Assert.Equal(1, resets);
    }

    [Fact]
    public void ClearFile_ShouldLeaveAFileWithAnEmptyList()
    {
        Reach("A");

        // Unlike Reset, which deletes the file, this keeps it and writes an empty list.
        Progress.ClearFile();

        Assert.Empty(Progress.Reached);
        Assert.Equal("{\n  \"reached\": []\n}", world.ReadDataFile(ProgressFile).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void BeforeAnyProgress_NoFileShouldExist()
    {
        Assert.Empty(Progress.Reached);
        // Asking for progress must not create anything on disk, not even the chapter's directory.
        Assert.False(PlayerProgressRepositoryProvider.Instance.GetRepository(C1, S1).FileExists());
        Assert.False(Directory.Exists(world.DataFile("Chapter1")));
    }

    [Fact]
    public void ProvidersOfOneStory_ShouldShareTheirObjects()
    {
        var service = PlayerProgressServiceProvider.Instance.GetService(C1, S1);

        Assert.Same(service, PlayerProgressServiceProvider.Instance.GetService(C1, S1));
        Assert.NotSame(service, PlayerProgressServiceProvider.Instance.GetService(C2, S2));
        Reach("A");
        // A was reached through the service and shows up in the separately fetched repository, so
        // both expose the same progress. An unknown chapter throws instead of giving null.
        Assert.True(PlayerProgressRepositoryProvider.Instance.GetRepository(C1, S1).Reached.ContainsKey("A"));
        Assert.Throws<KeyNotFoundException>(() => PlayerProgressServiceProvider.Instance.GetService("Chapter9", S1));
    }
}
