using Assets.Scripts.GameController.AnimationTransaction;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Logging;

namespace Assets.Scripts.GameController;

/// <summary>
/// Knows what the player is looking at (the book, a chapter page or a room scene) and, while a
/// room scene is shown, hands out that story's services. It never loads scenes itself: the
/// scene changer of each scene listens to <see cref="SceneChanged"/> and does that.
/// </summary>
public sealed class GameController
{
    private static GameController? instance;

    private readonly HashSet<AnimTransaction> transactions = new(ReferenceEqualityComparer.Instance);
    private IScene? currentScene;

    static GameController() => Singletons.OnReset(() => instance = null);

    private GameController()
    {
    }

    public static GameController Instance => instance ??= new GameController();

    /// <summary>Raised after each change of <see cref="CurrentScene"/>.</summary>
    public event EventHandler? SceneChanged;

    /// <summary>The current context; writing another object switches to it and raises <see cref="SceneChanged"/>.</summary>
    public IScene? CurrentScene
    {
        get => currentScene;
        set
        {
            if (ReferenceEquals(value, currentScene))
            {
                return;
            }

            Switch(value);
            SceneChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    public CheckpointService? CheckpointService { get; private set; }

    public PlayerProgressService? PlayerProgressService { get; private set; }

    public EnvironmentStorage? EnvironmentStorage { get; private set; }

    public ItemDefinitionService? ItemDefinitionService { get; private set; }

    public InventoryService? InventoryService { get; private set; }

    public HintService? HintService { get; private set; }

    public LanguageService? LanguageService { get; private set; }

    public PlayerPrefsService? PlayerPrefsService { get; private set; }

    public Room? CurrentRoom { get; private set; }

    /// <summary>The chapter of the last chapter page or room scene shown; kept while in the book.</summary>
    public string? LastDisplayedChapterName { get; private set; }

    public bool DisplayingChapter => currentScene is ChapterScene;

    public bool DisplayingRoomScene => currentScene is RoomScene;

    public RoomScene? CurrentRoomScene => currentScene as RoomScene;

    /// <summary>True while a navigation-blocking animation runs.</summary>
    public bool IsAnimationPlaying => transactions.Count > 0;

    public AnimTransaction StartAnimationTransaction()
    {
        var transaction = new AnimTransaction();
        transactions.Add(transaction);
        return transaction;
    }

    public void FinishAnimationTransaction(AnimTransaction transaction)
    {
        if (!transactions.Remove(transaction))
        {
            Log.Warning("Removing transaction that was not added in the first place.");
        }
    }

    /// <summary>
    /// Derives the first context from the name of the scene the game started in: a chapter
    /// page, a room scene, or else the book. Does nothing once a context exists, and notifies nothing.
    /// </summary>
    public void UnderstandInitialSceneContext(Storyleaf.Engine.Scenes.Scene activeScene) =>
        UnderstandInitialSceneContext(activeScene.Name);

    /// <inheritdoc cref="UnderstandInitialSceneContext(Storyleaf.Engine.Scenes.Scene)"/>
    public void UnderstandInitialSceneContext(string activeSceneName)
    {
        if (currentScene != null)
        {
            return;
        }

        var chapter = StoryResourceFolderManager.AllChapters.FirstOrDefault(name => name == activeSceneName);
        if (chapter != null)
        {
            Switch(new ChapterScene(chapter));
            return;
        }

        foreach (var path in StoryResourceFolderManager.AllStoryPaths)
        {
            var room = RoomService.Instance.Find(path.ChapterFolder, path.StoryFolder);
            var scene = room?.Scenes.FirstOrDefault(s => s.SceneName == activeSceneName);
            if (scene != null)
            {
                Switch(scene);
                return;
            }
        }

        Switch(new BookNavigatorScene());
    }

    /// <summary>
    /// Forgets a story's progress, inventory and scene state. Solved stories stay solved.
    /// Refused while a room scene is shown, where components hold the story's services.
    /// </summary>
    public void ResetStory(string chapter, string story)
    {
        if (DisplayingRoomScene)
        {
            Log.Error("Tried to reset a story while inside a story");
            return;
        }

        var progress = PlayerProgressServiceProvider.Instance.GetService(chapter, story);
        var environment = EnvironmentStorageProvider.Instance.GetStorage(chapter, story);
        var inventory = InventoryServiceProvider.Instance.GetService(chapter, story);
        // Marked first: the story's card shows the new play's percentage as soon as the progress is gone.
        ChapterProgressService.Instance.StartOver(chapter, story);
        progress.Reset();
        environment.Reset();
        inventory.Reset();
        // The selection is not stored, so the reset alone would leave it pointing at an item the new play does not own.
        inventory.SelectedItem = null;
    }

    private void Switch(IScene? scene)
    {
        currentScene = scene;
        transactions.Clear();

        if (scene is RoomScene roomScene)
        {
            var chapter = roomScene.Room.ChapterName;
            var story = roomScene.Room.StoryName;
            CheckpointService = CheckpointServiceProvider.Instance.GetService(chapter, story);
            PlayerProgressService = PlayerProgressServiceProvider.Instance.GetService(chapter, story);
            EnvironmentStorage = EnvironmentStorageProvider.Instance.GetStorage(chapter, story);
            ItemDefinitionService = ItemDefinitionServiceProvider.Instance.GetService(chapter, story);
            InventoryService = InventoryServiceProvider.Instance.GetService(chapter, story);
            HintService = HintServiceProvider.Instance.GetService(chapter, story);
            LanguageService = LanguageServiceProvider.Instance.GetService(chapter, story);
            PlayerPrefsService = MyPlayerPrefs.PlayerPrefsService.Instance;
            LastDisplayedChapterName = chapter;
            CurrentRoom = roomScene.Room;
            return;
        }

        CheckpointService = null;
        PlayerProgressService = null;
        EnvironmentStorage = null;
        ItemDefinitionService = null;
        InventoryService = null;
        HintService = null;
        LanguageService = null;
        PlayerPrefsService = null;
        CurrentRoom = null;

        if (scene is ChapterScene chapterScene)
        {
            LastDisplayedChapterName = chapterScene.SceneName;
        }
    }
}
