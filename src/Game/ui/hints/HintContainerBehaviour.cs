using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// Holds the hint pop-up of a room scene. Asked for a hint, it takes the player to the hint's
/// scene; the container there shows the pop-up as soon as it sees the pending hint, also when
/// that scene is loaded only afterwards.
/// </summary>
public sealed class HintContainerBehaviour : Component
{
    public const string HintImagesFolder = "HintImages";

    /// <summary>Seconds the scene dips to ink before a hint takes the player to another scene.</summary>
    public float moveFadeTime = 0.3f;

    // The scene the player asked in: a card shown elsewhere names its place. Kept across the
    // scene load, as the card is shown by the container of the scene the hint leads to.
    private static RoomScene? askedIn;

    /// <summary>The pop-up, copied as a child of the container for each hint; it carries a <see cref="HintBehaviour"/>.</summary>
    public SceneObject? hintTemplate;

    public HintService? hintService;

    public LanguageService? languageService;

    /// <summary>The room scene this container lives in.</summary>
    public RoomScene? roomScene;

    /// <summary>A pop-up of this container is shown.</summary>
    public bool displaying;

    /// <summary>The text key naming a room scene on a hint card ("In the play room:").</summary>
    public static string PlaceKey(RoomScene scene) => $"{scene.Room.StoryName}_Place_{scene.Name}";

    /// <summary>The content path of a hint picture of the current story.</summary>
    public static string? HintImagePath(string imageName)
    {
        var room = GameController.Instance.CurrentRoom;
        return room == null ? null : string.Join('/', "Data", room.ChapterName, room.StoryName, HintImagesFolder, imageName);
    }

    /// <summary>Asks for a hint that fits the progress and takes the player to its scene.</summary>
    public void ShowHint()
    {
        var controller = GameController.Instance;
        if (hintService == null || hintService.ToBeDisplayed != null)
        {
            // One hint at a time: a second request would move the player away from the pending one.
            return;
        }

        var hint = hintService.GetPotentialHint(controller.CurrentRoomScene);
        if (hint == null)
        {
            return;
        }

        if (hint.RoomScene == null)
        {
            // Going to no scene would leave the game without a context.
            Log.Warning($"The hint for checkpoint '{hint.Checkpoint?.Name}' names no scene of the room.");
            return;
        }

        askedIn = controller.CurrentRoomScene;
        hintService.ToBeDisplayed = hint;
        if (controller.CurrentRoom != null && hint.Checkpoint != null)
        {
            StoryAnalytics.Instance.ShowHint(controller.CurrentRoom.StoryName, hint.Checkpoint.Name);
        }

        if (hint.RoomScene.Equals(controller.CurrentRoomScene))
        {
            return;
        }

        // The dip to ink shows the player is being moved; nothing else may start meanwhile
        // (the scene change closes the transaction).
        controller.StartAnimationTransaction();
        Objects.FindComponent<FadeInOutScript>()?.animator?.SetTrigger("ExitScene");
        StartRoutine(MoveTo(hint.RoomScene));
    }

    private System.Collections.IEnumerator MoveTo(RoomScene scene)
    {
        yield return new WaitForSeconds(moveFadeTime);
        GameController.Instance.CurrentScene = scene;
    }

    public void OnHintToBeDisplayedChanged(object? sender, EventArgs e) => Check();

    protected override void Start()
    {
        var controller = GameController.Instance;
        hintService = controller.HintService;
        roomScene = controller.CurrentRoomScene;
        languageService = controller.LanguageService;
        if (hintService != null)
        {
            hintService.HintToBeDisplayedChanged += OnHintToBeDisplayedChanged;
        }

        Check();
    }

    protected override void OnDestroy()
    {
        if (hintService != null)
        {
            hintService.HintToBeDisplayedChanged -= OnHintToBeDisplayedChanged;
        }
    }

    private void Check()
    {
        var hint = hintService?.ToBeDisplayed;
        if (!displaying)
        {
            if (hint?.RoomScene != null && hint.RoomScene.Equals(roomScene))
            {
                Display(hint);
            }

            return;
        }

        if (hint == null)
        {
            foreach (var child in SceneObject.Children.ToArray())
            {
                Objects.Destroy(child);
            }

            displaying = false;
        }
    }

    private void Display(Hint hint)
    {
        if (hintTemplate == null)
        {
            Log.Warning("The hint container has no pop-up to show the hint with.");
            return;
        }

        var copy = Objects.Instantiate(hintTemplate, SceneObject);
        copy.SetActive(true);
        var popUp = copy.GetComponent<HintBehaviour>();
        if (popUp == null)
        {
            // Nothing could ever close it: drop the hint rather than block the scene for good.
            Log.Error("The hint pop-up has no HintBehaviour.");
            Objects.DestroyImmediate(copy);
            hintService!.ToBeDisplayed = null;
            return;
        }

        var message = languageService?.GetText(hint.Key) ?? string.Empty;
        popUp.SetText(message, LoadPicture(hint.ImageName));
        popUp.SetPlace(PlaceName(hint.RoomScene!));
        askedIn = null;
        displaying = true;
    }

    private string? PlaceName(RoomScene shownIn)
    {
        if (askedIn == null || askedIn.Equals(shownIn) || languageService == null)
        {
            return null;
        }

        var key = PlaceKey(shownIn);
        return languageService.Data.ContainsKey(key) ? languageService.GetText(key) : null;
    }

    private static Sprite? LoadPicture(string? imageName)
    {
        if (string.IsNullOrEmpty(imageName) || HintImagePath(imageName) is not { } path)
        {
            return null;
        }

        if (Resources.LocateImage(path) == null)
        {
            Log.Warning($"The hint picture '{path}' is missing; the hint is shown without it.");
            return null;
        }

        return Sprite.Load(path);
    }
}
