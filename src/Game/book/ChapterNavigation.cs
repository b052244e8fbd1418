using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Assets.Scripts.Content;

/// <summary>On the book's parent: zooms into a chapter, then switches to its chapter page.</summary>
[AnimatorParameters(Bools = new[] { "playZoomIn" })]
public sealed class LoadSceneEventBehaviour : Component
{
    public Animator? animator;

    /// <summary>The chapter asked for last (zero-based, in the story table's order).</summary>
    public int chapterIndex;

    /// <summary>The book is growing towards the player on its way into a chapter.</summary>
    public bool IsZooming { get; private set; }

    public void LoadChapterScene(int chapterIndex)
    {
        this.chapterIndex = chapterIndex;
        IsZooming = true;
        animator?.SetBool("playZoomIn", true);
    }

    /// <summary>Called by the zoom-in animation at its end.</summary>
    public void LoadChapterScene()
    {
        if (Objects.FindComponent<BookBehaviour>() == null)
        {
            return;
        }

        var chapters = StoryResourceFolderManager.AllChapters;
        if (chapterIndex < 0 || chapterIndex >= chapters.Count)
        {
            Log.Error("Tried to navigate to a chapter index out of range.");
            return;
        }

        GameController.Instance.CurrentScene = new ChapterScene(chapters[chapterIndex]);
    }

    protected override void Start() => animator = GetComponent<Animator>();
}

/// <summary>A chapter page: back to the book, into a story, and the reset confirmation.</summary>
[AnimatorParameters("NavigateToRoom", Bools = new[] { "playZoomOut" })]
public sealed class ChapterUIBehaviour : Component
{
    public SceneObject? resetPopUp;
    public string startStoryName = string.Empty;
    public string resetStoryName = string.Empty;

    public bool IsDisplayingResetConfirmation { get; private set; }

    private Animator? Animator => GetComponent<Animator>();

    public void BackToBook() => Animator?.SetBool("playZoomOut", true);

    /// <summary>Called by the zoom-out animation at its end.</summary>
    public void LoadBookScene() => GameController.Instance.CurrentScene = new BookNavigatorScene();

    /// <summary>Starts one story per visit: later calls are ignored.</summary>
    public void StartStory(string storyName)
    {
        if (startStoryName.Length > 0)
        {
            return;
        }

        startStoryName = storyName;
        Animator?.SetTrigger("NavigateToRoom");
    }

    /// <summary>Called by the "NavigateToRoom" animation at its end.</summary>
    public void LoadStoryScene()
    {
        var controller = GameController.Instance;
        if (!controller.DisplayingChapter)
        {
            return;
        }

        var room = RoomService.Instance.Find(controller.CurrentScene!.SceneName, startStoryName);
        if (room == null || room.Scenes.Count == 0)
        {
            Log.Warning($"There is no room for the story '{startStoryName}'.");
            return;
        }

        controller.CurrentScene = room.Scenes[0];
    }

    public void ShowResetStoryPopUp(string storyName)
    {
        resetPopUp?.SetActive(true);
        if (resetPopUp?.FindChild("Card") is { } card)
        {
            // The question pops up, as every pop-up does.
            card.Transform.LocalScale = new Vector2(0.85f);
            card.ScaleTo(Vector2.One, 0.25f, Ease.OutBack);
        }

        IsDisplayingResetConfirmation = true;
        resetStoryName = storyName;
    }

    /// <summary>The pop-up's confirm control.</summary>
    public void ResetStory()
    {
        if (resetStoryName.Length == 0)
        {
            Log.Error("Tried to reset a story with no name.");
        }

        var chapter = GameController.Instance.CurrentScene?.SceneName ?? string.Empty;
        if (StoryResourceFolderManager.StoryResourceStructure.TryGetValue(chapter, out var stories) && stories.Contains(resetStoryName))
        {
            GameController.Instance.ResetStory(chapter, resetStoryName);
        }

        HideResetStoryPopUp();
    }

    public void HideResetStoryPopUp()
    {
        resetPopUp?.SetActive(false);
        IsDisplayingResetConfirmation = false;
        resetStoryName = string.Empty;
    }
}

/// <summary>The book button of a room scene: back to the story's chapter page.</summary>
public sealed class BookNavigator : Component
{
    public void Navigate()
    {
        var room = GameController.Instance.CurrentRoom;
        if (room == null)
        {
            Log.Warning("Scene was already changed.");
            return;
        }

        GameController.Instance.CurrentScene = new ChapterScene(room.ChapterName);
    }
}
