/*
 * Runs the game loop by hand to check start-up, the loading of engine scenes when the context
 * changes, and the fitting of the camera. Scenes come from a replaced SceneSource, which notes
 * each requested name in loads and builds a small scene with one root object. ServiceProbe, placed
 * in those scenes except the splash, notes in a static list whether the progress service was there
 * when it started. Tests load a scene or set CurrentScene, step some frames, and then compare
 * these lists.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Core;

/// <summary>Notes, when it starts, whether the story services were already there.</summary>
public sealed class ServiceProbe : Component
{
    /// <summary>
    /// Static because scenes create the probes themselves. It outlives a test, so the StartupTests
    /// constructor clears it.
    /// </summary>
    public static readonly List<string> Seen = new();

    protected override void Start() =>
        Seen.Add($"{SceneObject.Scene?.Name}: progress {(GameController.Instance.PlayerProgressService != null ? "ready" : "none")}");
}

public sealed class StartupTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private readonly List<string> loads = new();

    public StartupTests()
    {
        ServiceProbe.Seen.Clear();
        // Three room scenes over two engine scenes: Ward and Bed share HospitalWard, which lets a
        // test change the context without a change of engine scene.
        world.WriteStoryFile(C1, S1, "rooms", new
        {
            scenes = new object[]
            {
                new { name = "Ward", sceneName = "HospitalWard", right = "Bed" },
                new { name = "Bed", sceneName = "HospitalWard", left = "Ward", right = "Corridor" },
                new { name = "Corridor", sceneName = "HospitalCorridor", left = "Bed" },
            },
        });
        world.WriteChain();
        loop.SceneSource = (name, l) =>
        {
            loads.Add(name);
            // The splash waits half a second before it loads the book. Other scenes get the probe
            // and a SceneChangerBehaviour.
            var components = name == "Splash"
                ? "[ { type: SplashScreenBehaviour, timeToWait: 0.5, sceneToLoad: BookNavigatorScene }, { type: LevelManager } ]"
                : "[ { type: ServiceProbe }, { type: SceneChangerBehaviour } ]";
            return SceneFile.Parse($"objects: [ {{ name: Root, components: {components} }} ]", name + ".yaml", name, l);
        };
    }

    public void Dispose()
    {
        world.Dispose();
        // The screen size is static, so a size set by a camera test must not reach the next one.
        Screen.SetSize(1920, 1080);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // A frame lasts a tenth of a second, so five frames make half a second of game time.
            loop.Step(0.1f);
        }
    }

    [Fact]
    public async Task TheWarmUp_ShouldParseTheFirstScenesPrefabsAheadAndSkipMissingOnes()
    {
        world.WriteContent("Prefabs/Lamp.yaml", "name: Lamp\n");
        // Gone is not written, so the warm-up meets one prefab it can read and one it cannot.
        world.WriteContent("Scenes/Hall.yaml", "objects:\n  - prefab: Prefabs/Lamp\n  - prefab: Prefabs/Gone\n");

        // Waits for the work to end; otherwise the file could be deleted before it was parsed.
        await StartupWarmup.StartEarly("Hall").Work;
        File.Delete(Path.Combine(world.ContentPath, "Prefabs/Lamp.yaml"));

        // Parsed before the file went away: the load is served from what the warm-up made.
        Assert.Equal("Lamp", SceneFile.LoadPrefab("Prefabs/Lamp").Name);
        Assert.Empty(world.Logs.Errors);
    }

    [Fact]
    public void TheSplash_ShouldStartAnalyticsThenLoadTheBookAfterItsWait()
    {
        loop.LoadSceneNow("Splash");
        // Five steps of 0.1 reach the wait of 0.5 seconds but the splash is still shown; the sixth
        // brings the book.
        Frames(5);
        Assert.Equal("Splash", loop.ActiveScene.Name);
        Assert.Equal(1, world.Analytics.Checks);

        Frames(1);

        Assert.Equal("BookNavigatorScene", loop.ActiveScene.Name);
        Assert.IsType<BookNavigatorScene>(GameController.Instance.CurrentScene);
    }

    [Fact]
    public void StartingInARoomScene_ShouldHaveItsServicesReadyBeforeAnythingStarts()
    {
        loop.LoadSceneNow("HospitalCorridor");
        Frames(1);

        Assert.Equal("Corridor", GameController.Instance.CurrentRoomScene!.Name);
        Assert.Equal(new[] { "HospitalCorridor: progress ready" }, ServiceProbe.Seen);
        // One load in all: finding the context of a scene that is already active must not load it
        // again.
        Assert.Equal(new[] { "HospitalCorridor" }, loads);
    }

    [Fact]
    public void ContextsSharingAnEngineScene_ShouldNotReloadIt()
    {
        loop.LoadSceneNow("HospitalWard");
        Frames(1);
        var room = RoomService.Instance.Find(C1, S1)!;

        // From Ward to Bed the context changes but the engine scene stays HospitalWard, so loads
        // must not grow.
        GameController.Instance.CurrentScene = room.FindSceneByName("Bed");
        Frames(1);
        Assert.Equal(new[] { "HospitalWard" }, loads);

        GameController.Instance.CurrentScene = room.FindSceneByName("Corridor");
        Frames(1);
        Assert.Equal(new[] { "HospitalWard", "HospitalCorridor" }, loads);
    }

    [Fact]
    public void AChapterContext_ShouldLoadItsPageAndTheOldSceneShouldStopListening()
    {
        loop.LoadSceneNow("BookNavigatorScene");
        GameController.Instance.CurrentScene = new ChapterScene(C2);
        Frames(1);
        Assert.Equal("Chapter2", loop.ActiveScene.Name);

        GameController.Instance.CurrentScene = new BookNavigatorScene();
        Frames(1);

        // Three loads for three scenes. If the first book scene still listened after it was
        // replaced, the last change could be loaded twice.
        Assert.Equal(new[] { "BookNavigatorScene", "Chapter2", "BookNavigatorScene" }, loads);
        Assert.Equal(C2, GameController.Instance.LastDisplayedChapterName);
    }

    /// <summary>
    /// The expected half height is 12.8 divided by width over height, but not below 6.4. So 1024 by
    /// 768 gives 12.8 / 1.333 = 9.6 and 1920 by 1080 gives 7.2; 2000 by 1000 just reaches 6.4, and
    /// the wider 2400 by 1080 stays there.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 7.2f)]
    [InlineData(2400, 1080, 6.4f)]
    [InlineData(2000, 1000, 6.4f)]
    [InlineData(1280, 720, 7.2f)]
    [InlineData(1024, 768, 9.6f)]
    public void TheCamera_ShouldFitTheDesignRectangle(int width, int height, float halfHeight)
    {
        Screen.SetSize(width, height);
        var cameraObject = loop.ActiveScene.Add(new SceneObject("Main Camera"));
        var camera = cameraObject.AddComponent<Camera>();
        var fix = cameraObject.AddComponent<AspectRatioFix>();
        Frames(1);

        Assert.Equal(halfHeight, fix.GetFittingOrtographicSize(), 4);
        Assert.Equal(halfHeight, camera.OrthographicSize, 4);
    }

    [Fact]
    public void AResize_ShouldRefitTheCameraOnTheNextFrame()
    {
        var cameraObject = loop.ActiveScene.Add(new SceneObject("Main Camera"));
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AspectRatioFix>();
        // Fits the camera to the old size first, so the value checked below must come from the
        // resize.
        Frames(1);

        Screen.SetSize(2400, 1080);
        Frames(1);

        Assert.Equal(6.4f, camera.OrthographicSize, 4);
    }
}
