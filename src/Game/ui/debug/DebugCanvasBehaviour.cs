/*
 * Builds a plain-text summary of the game controller's state and puts it on a label each frame.
 * Start fetches the controller and the label once, and Update passes that controller to Describe.
 * Describe is static and reads only the controller it is given, so it also works without the
 * component.
 */
using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>A development overlay: rewrites its text label every frame with the controller's state.</summary>
public sealed class DebugCanvasBehaviour : Component
{
    public GameController? gc;
    public ITextDisplay? text;

    /// <summary>The six lines the overlay shows for the controller's current state.</summary>
    public static string Describe(GameController controller)
    {
        var culture = CultureInfo.InvariantCulture;
        var scene = controller.CurrentScene;
        // A scene of some other type still prints its name, after UNKNOWN; "null" means there is
        // no current scene.
        var sceneType = scene == null
            ? "null"
            : (scene switch
            {
                BookNavigatorScene => "BookNavigator",
                ChapterScene => "ChapterScene",
                RoomScene => "RoomScene",
                _ => "UNKNOWN",
            }) + " (" + scene.SceneName + ")";
        var room = controller.CurrentRoom == null
            ? "null"
            : string.Format(culture, "{0} ({1} scenes)", controller.CurrentRoom.StoryName, controller.CurrentRoom.Scenes.Count);
        // No scene prints "null", while a scene without a name prints an empty value, so the two
        // can be told apart.
        var roomScene = controller.CurrentRoomScene == null ? "null" : controller.CurrentRoomScene.SceneName ?? string.Empty;
        // Zero checkpoints means the service exists but is empty; "null" means there is no
        // service. The next two values follow the same pattern.
        var checkpoints = controller.CheckpointService is { } c
            ? string.Format(culture, "\n\t--> {0} defined checkpoints\n\t--> file path = '{1}'", c.Checkpoints.Count, c.FileStoragePath)
            : "null";
        var progress = controller.PlayerProgressService is { } p
            ? string.Format(culture, "\n\t--> {0} reached checkpoints\n\t--> file path = '{1}'", p.Reached.Count, p.FileStoragePath)
            : "null";
        var storage = controller.EnvironmentStorage is { } e
            ? string.Format(culture, "\n\t--> {0} set variables\n\t--> file path = '{1}'", e.Entries.Count, e.FileStoragePath)
            : "null";

        // Each service that is present adds two indented lines under its heading, so the text runs
        // from six lines with none to twelve with all three.
        return "SceneType: " + sceneType + "\n"
            + string.Format(culture, "CurrentRoom: {0}\n", room)
            + string.Format(culture, "CurrentRoomScene: {0}\n", roomScene)
            + "CheckpointService: " + checkpoints + "\n"
            + "PlayerProgressService: " + progress + "\n"
            + "EnvironmentStorage: " + storage + "\n";
    }

    protected override void Start()
    {
        gc = GameController.Instance;
        text = GetComponent<ITextDisplay>();
    }

    protected override void Update()
    {
        // Without a controller or a text display on this object, the overlay does nothing.
        if (gc != null && text != null)
        {
            text.Text = Describe(gc);
        }
    }
}
