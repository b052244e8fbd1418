/*
 * Tests the walkthrough tools from parsing to the command line: how a script's text becomes steps,
 * how the runner plays them through the game, and how failures are reported. The constructor
 * installs the test story as the hospital story, so scripts for that story have scenes,
 * checkpoints and items to act on. Some tests load the story's own walkthrough file, others parse
 * a short text made to fail at a known step or line. The command-line tests also check the exit
 * code, the printed text and the folder the progress is saved in.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// Line numbers and step numbers are both counted from 1 throughout, but they differ as soon as a
/// step takes more than one line.
/// </summary>
public sealed class WalkthroughTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// The story is installed for each test anew, since xUnit creates a new instance of the class
    /// per test. A test may therefore overwrite its files freely.
    /// </summary>
    public WalkthroughTests() => TestStory.Install(world);

    public void Dispose() => world.Dispose();

    private static StoryPath Hospital => new(C1, S1);

    [Fact]
    public void TheTestStory_ShouldPlayThroughFromItsFirstSceneToTheEnd()
    {
        var script = WalkthroughScript.Load(Hospital)!;

        var result = WalkthroughRunner.Run(script);

        Assert.True(result.Passed, result.ToString());
        Assert.Equal(script.Steps.Count, result.StepsPlayed);
        var progress = PlayerProgressServiceProvider.Instance.GetService(C1, S1);
        // The checkpoints are compared in the order they were reached, not just as a set.
        Assert.Equal(new[] { "FloorMopped", "LightOn", "BellRung", "KeyTaken", "DoorOpened" }, progress.Reached.Keys);
        Assert.Equal("Ward", GameController.Instance.CurrentRoomScene?.Name);
        // The walkthrough has to use up whatever it picks up, so nothing may be left in the
        // inventory.
        Assert.Empty(GameController.Instance.InventoryService!.Owned);
    }

    [Fact]
    public void SeveralStories_ShouldEachStartInTheFirstSceneOfTheirOwnRoom()
    {
        // The home story borrows the test scenes: its room starts in the corridor.
        world.WriteStoryFile(C2, S2, "rooms", new
        {
            scenes = new object[]
            {
                new { name = "Hall", sceneName = "TestCorridor", left = "Ward" },
                new { name = "Ward", sceneName = "TestWard", right = "Hall" },
            },
        });
        // The first step has no action and only checks that the room opens in Hall. The second
        // taps the back arrow and expects Ward, the scene that the room data above puts to the
        // left of Hall.
        var home = WalkthroughScript.Parse("- scene: Hall\n- tap: /Canvas/Back\n  scene: Ward\n", "Walkthroughs/HomeStory.yaml", new StoryPath(C2, S2));
        var finished = new List<string>();

        // The callback collects the story folders as results come in, which shows that the stories
        // are reported one by one in the order given.
        var results = WalkthroughRunner.Run(new[] { WalkthroughScript.Load(Hospital)!, home }, r => finished.Add(r.Story.StoryFolder));

        Assert.All(results, r => Assert.True(r.Passed, r.ToString()));
        Assert.Equal(new[] { S1, S2 }, finished);
        Assert.Equal(S2, GameController.Instance.CurrentRoom?.StoryName);
        // The room calls this scene Ward, while the game loop knows it by its scene file name,
        // TestWard.
        Assert.Equal("TestWard", GameLoopName());
        // Playing the second story must not wipe the progress of the first: its five checkpoints
        // are still there.
        Assert.Equal(5, PlayerProgressServiceProvider.Instance.GetService(C1, S1).Reached.Count);
    }

    [Fact]
    public void StoppingEarly_ShouldCountTheStoryAsUnfinishedAndTheRestAsNotPlayed()
    {
        // The player is driven by hand here instead of through WalkthroughRunner, because the test
        // has to stop it in the middle of a story.
        var loop = new Storyleaf.Engine.Scenes.GameLoop();
        var host = new Storyleaf.Engine.Hosting.HeadlessHost(loop);
        var script = WalkthroughScript.Load(Hospital)!;
        // The same script is queued twice, so that one story is under way and another is still
        // waiting when the player stops.
        var player = new WalkthroughPlayer(loop, new[] { script, script });
        player.Start();

        host.Run(10);
        player.Stop();

        Assert.True(player.Finished);
        // Stop still gives every queued script a result: the first had begun and counts as
        // unfinished, the second never had its turn.
        Assert.Equal(new[] { "the walkthrough did not finish", "not played" }, player.Results.Select(r => r.Message));
        Assert.All(player.Results, r => Assert.False(r.Passed));
    }

    private static string? GameLoopName() => Storyleaf.Engine.Scenes.GameLoop.Current?.ActiveScene.Name;

    public static TheoryData<string, int, int, string> FailingWalkthroughs => new()
    {
        // Walkthrough text, the failing step's number and line, a part of the message.
        { "- tap: /Nowhere\n", 1, 1, "there is no object '/Nowhere' in the scene 'TestWard'" },
        { "- tap: /RightArrow\n  scene: Ward\n", 1, 1, "the scene shown is 'Corridor' (TestCorridor), not 'Ward'" },
        { "- tap: /RightArrow\n- tap: /KeyHook\n", 2, 2, "'/KeyHook' is hidden" },
        { "- tap: /RightArrow\n- tap: /Poster\n", 2, 2, "'/Poster' is covered by '/Canvas/Back'" },
        { "- tap: /RightArrow\n- tap: /Door\n  expect: DoorOpened\n", 2, 2, "the checkpoint 'DoorOpened' was not reached" },
        { "- tap: /RightArrow\n- select: Key\n", 2, 2, "the inventory bar shows no 'Key'" },
        { "- select: Key\n", 1, 1, "there is no inventory bar" },
        { "- wait: 0.1\n  expect: Nothing\n", 1, 1, "has no checkpoint 'Nothing'" },
        { "- tap: /RightArrow\n- tap: /Bell\n  expect: BellRung\n- key: Space\n  expect: KeyTaken\n", 3, 4, "the checkpoint 'KeyTaken' was not reached" },
        { "- key: K\n  expect: LightOn\n", 1, 1, "the checkpoint 'LightOn' was not reached" },
        { "- drag: /Mop\n  to: [0, 0]\n  expect: FloorMopped\n", 1, 1, "the checkpoint 'FloorMopped' was not reached" },
    };

    [Theory]
    [MemberData(nameof(FailingWalkthroughs))]
    public void AFailingStep_ShouldBeReportedWithItsLineAndWhy(string text, int number, int line, string message)
    {
        var script = WalkthroughScript.Parse(text, "Walkthroughs/HospitalStory.yaml", Hospital);

        var result = WalkthroughRunner.Run(script);

        Assert.False(result.Passed);
        Assert.Equal(line, result.FailedStep?.Line);
        Assert.Equal(number, result.StepNumber);
        // Only steps that succeeded are counted, so a failure at step 3 leaves 2 steps played.
        Assert.Equal(number - 1, result.StepsPlayed);
        Assert.Contains(message, result.Message);
        Assert.StartsWith($"Walkthroughs/HospitalStory.yaml:{line}: step {number} ", result.ToString());
    }

    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        // Walkthrough text, the line of the mistake, a part of the message.
        { "tap: /Door\n", 1, "a walkthrough (a list of steps, each starting with \"- \") must be a list (\"- \" lines or [a, b]), not a mapping" },
        { "- tap: /Door\n  tpa: /Bell\n", 2, "unknown field \"tpa\" in a step (did you mean \"tap\"?)" },
        { "- tap: /Door\n- tap: /Bell\n  select: Key\n", 2, "a step does one thing, not tap and select" },
        { "- drag: /Mop\n", 1, "a drag needs \"to\" (the world point it ends at" },
        { "- tap: /Mop\n  to: [1, 2]\n", 2, "\"to\" belongs to a drag" },
        { "- drag: /Mop\n  to: [1]\n", 2, "\"to\" in a step must be two numbers, such as [2.5, -1], not a list of 1" },
        { "- tap: [1, up]\n", 1, "\"tap\" in a step must be two numbers, such as [2.5, -1], not a list of 2" },
        { "- wait: -1\n", 1, "\"wait\" in a step must be a number of seconds, such as 0.5, not \"-1\"" },
        { "- wait: soon\n", 1, "\"wait\" in a step must be a number of seconds, such as 0.5, not \"soon\"" },
        { "- key: Spacebar\n", 1, "\"key\" in a step must be a key name (such as Space, Escape, F11), not \"Spacebar\"" },
        { "- tap:\n", 1, "\"tap\" in a step must be a name or an object path, not empty" },
        { "- scene: Ward\n- {}\n", 2, "a step needs one of" },
        { "- tap: /A\n  expect: X\n    scene: Y\n", 3, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFile_ShouldNameTheLineOfItsMistake(string text, int line, string message)
    {
        var e = Assert.Throws<ContentLoadException>(() => WalkthroughScript.Parse(text, "Walkthroughs/HospitalStory.yaml", Hospital));

        Assert.Equal("Walkthroughs/HospitalStory.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Problem);
    }

    [Fact]
    public void Steps_ShouldKeepTheirActionsTargetsAndExpectations()
    {
        var script = WalkthroughScript.Parse(
            "# a comment\n- tap: /A\n  expect: X\n  scene: Ward\n- select: Key\n- drag: /B\n  to: [2.5, -1]\n- wait: 0.25\n- key: escape\n- expect: Y\n- tap: [0, 4.5]\n",
            "w.yaml",
            Hospital);

        Assert.Equal(
            new[]
            {
                new WalkthroughStep(2, WalkthroughAction.Tap, "/A", Expect: "X", Scene: "Ward") { ExpectLine = 3, SceneLine = 4 },
                new WalkthroughStep(5, WalkthroughAction.Select, "Key"),
                new WalkthroughStep(6, WalkthroughAction.Drag, "/B", new Microsoft.Xna.Framework.Vector2(2.5f, -1f)),
                new WalkthroughStep(8, WalkthroughAction.Wait, Seconds: 0.25f),
                new WalkthroughStep(9, WalkthroughAction.Key, Key: Microsoft.Xna.Framework.Input.Keys.Escape),
                new WalkthroughStep(10, WalkthroughAction.None, Expect: "Y") { ExpectLine = 10 },
                new WalkthroughStep(11, WalkthroughAction.TapAt, To: new Microsoft.Xna.Framework.Vector2(0f, 4.5f)),
            },
            script.Steps);
    }

    [Fact]
    public void TheCommandLineMode_ShouldPlayInAFolderOfItsOwnAndReportEachStory()
    {
        var output = new StringWriter();

        var code = WalkthroughRunner.RunCommandLine("all", new Storyleaf.Engine.Hosting.HostSettings(), null, output);

        // A story without a walkthrough is mentioned in the output but does not make "all" fail.
        // Asking for that story by name does, with exit code 1.
        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("HospitalStory: passed, 9 steps", StringComparison.Ordinal));
        Assert.Contains("HomeStory: no walkthrough yet (Walkthroughs/HomeStory.yaml)", lines);
        // The total counts only stories that have a walkthrough, hence 1 of 1 although HomeStory
        // is listed too.
        Assert.Equal("1 of 1 walkthrough passed.", lines[^1]);
        // The run must not write its progress into the data folder that was in use before it.
        Assert.False(File.Exists(world.DataFile("Chapter1/HospitalStory/player_progress.json")));
    }

    [Fact]
    public void TheCommandLineMode_WithADataFolder_ShouldPlayThereAndLeaveWhatItSaved()
    {
        var folder = Path.Combine(world.DataPath, "named");
        var output = new StringWriter();

        var code = WalkthroughRunner.RunCommandLine("HospitalStory", new Storyleaf.Engine.Hosting.HostSettings(), null, output, dataDir: folder);

        Assert.Equal(0, code);
        // A folder named by the caller is kept after the run, so the saved progress can be found
        // in it.
        Assert.Contains(Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories), f => f.EndsWith("player_progress.json", StringComparison.Ordinal));
        Assert.False(File.Exists(world.DataFile("Chapter1/HospitalStory/player_progress.json")));
        // The data path is static, so the run has to put back the one that was set before.
        Assert.Equal(world.DataPath, Storyleaf.Engine.Storage.UserFolders.DataPath);
    }

    /// <summary>
    /// Exit code 2 means the story name is unknown; 1 means the story exists but its walkthrough is
    /// missing or failed. The last row also shows that story names are matched regardless of case.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", 2, "There is no story 'Nowhere'")]
    [InlineData("HomeStory", 1, "HomeStory: no walkthrough yet")]
    [InlineData("hospitalstory", 1, "Walkthroughs/HospitalStory.yaml:2: step 1 (tap /Nowhere) failed: there is no object '/Nowhere'")]
    public void TheCommandLineMode_ShouldFailForAMissingStoryWalkthroughOrStep(string story, int exitCode, string message)
    {
        world.WriteContent("Walkthroughs/HospitalStory.yaml", "# broken on purpose\n- tap: /Nowhere\n");
        var output = new StringWriter();

        var code = WalkthroughRunner.RunCommandLine(story, new Storyleaf.Engine.Hosting.HostSettings(), null, output);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, output.ToString());
    }
}
