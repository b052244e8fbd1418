/*
 * Checks the rules of the shared GameController: what counts as a change of context, which
 * services a context hands out, how animation tokens are kept, and what resetting a story removes.
 * Tests write CurrentScene and then read the controller, the service providers, the log or the
 * files on disk. The constructor prepares two stories in a TestWorld and counts SceneChanged
 * events. The controller and the providers are single shared instances, so a test works on the
 * same state that the controller sees.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Core;

public sealed class GameControllerTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Counts SceneChanged events. Tests that need a context first set it to zero afterwards, so
    /// that just the change under test is counted.
    /// </summary>
    private int sceneChanges;

    public GameControllerTests()
    {
        // The last argument is the prefix of the engine scene names: Ward in the first story is
        // the scene HospitalWard, in the second HomeWard.
        world.WriteTwoSceneRoom(C1, S1, "Hospital");
        world.WriteTwoSceneRoom(C2, S2, "Home");
        // Checkpoints and the Duck item are written for the first story alone, so tests that reach
        // a checkpoint or own an item use C1 and S1.
        world.WriteChain(C1, S1);
        world.WriteStoryFile(C1, S1, "items", new { items = new[] { new { name = "Duck", path = "Prefabs/Duck" } } });
        Controller.SceneChanged += (_, _) => sceneChanges++;
    }

    private static GameController Controller => GameController.Instance;

    /// <summary>
    /// Looks up by the name inside the room, such as Ward, not by the engine scene name. The result
    /// is assumed to exist, so a wrong name shows up later as a null.
    /// </summary>
    private static RoomScene RoomScene(string chapter, string story, string name) =>
        RoomService.Instance.Find(chapter, story)!.FindSceneByName(name)!;

    public void Dispose() => world.Dispose();

    [Fact]
    public void WritingTheCurrentContextAgain_ShouldNotNotifyNorEndAnimations()
    {
        var ward = RoomScene(C1, S1, "Ward");
        Controller.CurrentScene = ward;
        // Started after the first switch, because a real change of context ends running
        // animations.
        Controller.StartAnimationTransaction();
        sceneChanges = 0;

        // The very same object is written again, which must count as no change: no event, and the
        // animation goes on.
        Controller.CurrentScene = ward;

        Assert.Equal(0, sceneChanges);
        Assert.True(Controller.IsAnimationPlaying);
    }

    [Fact]
    public void ANewChapterPageWithTheSameName_ShouldBeANewContext()
    {
        Controller.CurrentScene = new ChapterScene(C1);
        Controller.StartAnimationTransaction();
        sceneChanges = 0;

        // A second object with an equal name. Contexts are told apart by identity and not by name,
        // so this raises the event and ends the animation.
        Controller.CurrentScene = new ChapterScene(C1);

        Assert.Equal(1, sceneChanges);
        Assert.False(Controller.IsAnimationPlaying);
        Assert.True(Controller.DisplayingChapter);
        Assert.Equal(C1, Controller.LastDisplayedChapterName);
    }

    [Fact]
    public void InARoomScene_ShouldHandOutTheStorysOwnServices()
    {
        Controller.CurrentScene = RoomScene(C1, S1, "Corridor");

        Assert.True(Controller.DisplayingRoomScene);
        Assert.Equal("Corridor", Controller.CurrentRoomScene!.Name);
        // Same, not Equal: the controller must hand out the provider's own instance, or progress
        // made through one would be missing in the other.
        Assert.Same(RoomService.Instance.Find(C1, S1), Controller.CurrentRoom);
        Assert.Same(CheckpointServiceProvider.Instance.GetService(C1, S1), Controller.CheckpointService);
        Assert.Same(PlayerProgressServiceProvider.Instance.GetService(C1, S1), Controller.PlayerProgressService);
        Assert.Same(EnvironmentStorageProvider.Instance.GetStorage(C1, S1), Controller.EnvironmentStorage);
        Assert.Same(ItemDefinitionServiceProvider.Instance.GetService(C1, S1), Controller.ItemDefinitionService);
        Assert.Same(InventoryServiceProvider.Instance.GetService(C1, S1), Controller.InventoryService);
        Assert.NotNull(Controller.HintService);
        Assert.NotNull(Controller.LanguageService);
        Assert.Same(Assets.Scripts.GameController.MyPlayerPrefs.PlayerPrefsService.Instance, Controller.PlayerPrefsService);
        Assert.Equal(C1, Controller.LastDisplayedChapterName);
    }

    [Fact]
    public void LeavingARoomForTheBook_ShouldDropServicesAndKeepTheLastChapter()
    {
        Controller.CurrentScene = RoomScene(C2, S2, "Ward");

        Controller.CurrentScene = new BookNavigatorScene();

        // Outside a room there is no story to serve, so callers must expect null from each of
        // these properties.
        Assert.Null(Controller.CheckpointService);
        Assert.Null(Controller.PlayerProgressService);
        Assert.Null(Controller.EnvironmentStorage);
        Assert.Null(Controller.ItemDefinitionService);
        Assert.Null(Controller.InventoryService);
        Assert.Null(Controller.HintService);
        Assert.Null(Controller.LanguageService);
        Assert.Null(Controller.PlayerPrefsService);
        Assert.Null(Controller.CurrentRoom);
        Assert.Null(Controller.CurrentRoomScene);
        // The chapter of the room just left is remembered, although the book itself belongs to no
        // chapter.
        Assert.Equal(C2, Controller.LastDisplayedChapterName);
        // One change into the ward and one back to the book.
        Assert.Equal(2, sceneChanges);
    }

    [Fact]
    public void FinishingATokenTwice_ShouldWarnTheSecondTime()
    {
        var token = Controller.StartAnimationTransaction();

        // The first finish removes the token quietly. The second finds nothing to remove and logs
        // a warning instead of throwing.
        Controller.FinishAnimationTransaction(token);
        Assert.False(Controller.IsAnimationPlaying);
        Assert.Empty(world.Logs.Warnings);

        Controller.FinishAnimationTransaction(token);
        Assert.Equal(new[] { "Removing transaction that was not added in the first place." }, world.Logs.Warnings);
    }

    [Fact]
    public void ATokenFromBeforeASwitch_ShouldOnlyWarnWhenFinished()
    {
        var first = Controller.StartAnimationTransaction();
        var second = Controller.StartAnimationTransaction();
        // Animations count as playing while any token is open, so ending the second still leaves
        // the first.
        Controller.FinishAnimationTransaction(second);
        Assert.True(Controller.IsAnimationPlaying);

        // The switch drops the token that is still open, so finishing it afterwards is a late call
        // that warns and changes nothing.
        Controller.CurrentScene = new BookNavigatorScene();
        Controller.FinishAnimationTransaction(first);

        Assert.False(Controller.IsAnimationPlaying);
        Assert.Single(world.Logs.Warnings);
    }

    /// <summary>
    /// A chapter name gives its page, a room's engine scene name gives that room, and anything else
    /// falls back to the book. Case matters: chapter2 is not Chapter2 and ends at the book with no
    /// last chapter.
    /// </summary>
    [Theory]
    [InlineData("Chapter2", "ChapterScene", "Chapter2")]
    [InlineData("HospitalCorridor", "RoomScene", "Chapter1")]
    [InlineData("HomeWard", "RoomScene", "Chapter2")]
    [InlineData("Splash", "BookNavigatorScene", null)]
    [InlineData("chapter2", "BookNavigatorScene", null)]
    public void TheInitialContext_ShouldFollowTheActiveSceneName(string activeScene, string contextType, string? lastChapter)
    {
        Controller.UnderstandInitialSceneContext(activeScene);

        Assert.Equal(contextType, Controller.CurrentScene!.GetType().Name);
        Assert.Equal(lastChapter, Controller.LastDisplayedChapterName);
        Assert.Equal(contextType == "RoomScene", Controller.PlayerProgressService != null);
        // The first context is set without raising the event.
        Assert.Equal(0, sceneChanges);
    }

    [Fact]
    public void TheInitialContext_ShouldBeSetOnlyOnce()
    {
        Controller.UnderstandInitialSceneContext("Chapter1");
        var first = Controller.CurrentScene;

        // A room name this time, which would give another context if the call were not ignored.
        Controller.UnderstandInitialSceneContext("HospitalWard");

        Assert.Same(first, Controller.CurrentScene);
    }

    [Fact]
    public void ResettingAStory_ShouldForgetProgressInventoryAndSceneStateButNotTheSolvedMark()
    {
        Controller.CurrentScene = RoomScene(C1, S1, "Ward");
        Controller.PlayerProgressService!.ReachCheckpoint(Controller.CheckpointService!.Find("A")!);
        Controller.InventoryService!.AddItem(Controller.ItemDefinitionService!.Find("Duck")!);
        Controller.EnvironmentStorage!.Set("Lid", "open");
        ChapterProgressService.Instance.SolveStory(C1, S1);
        // Kept in a local because the controller's property turns null once the room is left,
        // while the checks below need this very object.
        var progress = Controller.PlayerProgressService;
        var resets = 0;
        progress.ResetStory += (_, _) => resets++;
        // A reset is refused inside a room, so the story has to be left first.
        Controller.CurrentScene = new ChapterScene(C1);

        Controller.ResetStory(C1, S1);

        Assert.Equal(1, resets);
        // The old object itself must have forgotten the checkpoint; a fresh one from the provider
        // would not help code that still holds this one.
        Assert.False(progress.HasReached("A"));
        Assert.Empty(InventoryServiceProvider.Instance.GetService(C1, S1).Owned);
        Assert.Null(EnvironmentStorageProvider.Instance.GetStorage(C1, S1).Get("Lid", null));
        // The files go as well, or the old state would come back at the next load.
        Assert.False(File.Exists(world.DataFile("Chapter1/HospitalStory/player_progress.json")));
        Assert.False(File.Exists(world.DataFile("Chapter1/HospitalStory/inventory.json")));
        Assert.False(File.Exists(world.DataFile("Chapter1/HospitalStory/environment_storage.json")));
        // The solved mark is kept by ChapterProgressService, apart from the story's own files, and
        // outlives the reset.
        Assert.True(ChapterProgressService.Instance.IsSolved(C1, S1));
    }

    [Fact]
    public void ResettingAStoryFromInsideARoom_ShouldBeRefusedAndTouchNoFile()
    {
        Controller.CurrentScene = RoomScene(C1, S1, "Ward");
        Controller.PlayerProgressService!.ReachCheckpoint(Controller.CheckpointService!.Find("A")!);
        // The file can be read straight after the checkpoint is reached, so progress is saved at
        // once and this is the state to compare with.
        var before = world.ReadDataFile("Chapter1/HospitalStory/player_progress.json");

        Controller.ResetStory(C1, S1);

        Assert.Equal(new[] { "Tried to reset a story while inside a story" }, world.Logs.Errors);
        Assert.Equal(before, world.ReadDataFile("Chapter1/HospitalStory/player_progress.json"));
        Assert.True(Controller.PlayerProgressService.HasReached("A"));
    }
}
