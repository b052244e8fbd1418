/*
 * Changes scenes by assigning GameController.CurrentScene, from an arrow's stored target or from
 * the first scene of a room looked up by chapter and story. When a room scene starts, the edge
 * controller reads CurrentRoomScene, copies an arrow template for each neighbour and writes that
 * neighbour into the copy's navigator, which uses it on a later click. A refused move logs a
 * warning and leaves CurrentScene as it was. The fade overlay works apart from the navigators,
 * reacting only to the controller's SceneChanged event.
 */
using Assets.Scripts.Content;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Rooms;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>On a navigation arrow: its button's click calls <see cref="Navigate"/>.</summary>
public sealed class RoomSceneNavigator : Component
{
    public IScene? targetScene;

    /// <summary>A scene of the current room by name; empty on the arrow templates.</summary>
    public string roomSceneName = string.Empty;

    public void SetTarget(IScene? target) => targetScene = target;

    public void Navigate()
    {
        var controller = GameController.Instance;
        if (controller.IsAnimationPlaying)
        {
            Log.Warning("Tried to navigate while animation was still playing! Navigation aborted.");
            return;
        }

        if (targetScene == null)
        {
            Log.Warning("Tried to navigate to null scene! Navigation aborted.");
            return;
        }

        controller.CurrentScene = targetScene;
    }

    protected override void Start()
    {
        // A non-empty name overrides any target set before Start, even when the lookup finds
        // nothing. Arrow copies keep the neighbour they were given because their name is empty.
        if (roomSceneName.Length > 0 && GameController.Instance.CurrentRoom is { } room)
        {
            targetScene = room.FindSceneByName(roomSceneName);
        }
    }
}

/// <summary>Enters a story's room at its first scene.</summary>
public sealed class RoomNavigator : Component
{
    public string chapter = string.Empty;
    public string story = string.Empty;

    public void Navigate()
    {
        var room = RoomService.Instance.Find(chapter, story);
        // The empty-room check must precede the Scenes[0] read below, which would throw on an
        // empty list.
        if (room == null || room.Scenes.Count == 0)
        {
            Log.Warning($"Tried to enter the room of '{chapter}/{story}', which has no scenes. Navigation aborted.");
            return;
        }

        GameController.Instance.CurrentScene = room.Scenes[0];
    }
}

/// <summary>Creates the arrows at the screen edges that lead to the current scene's neighbours.</summary>
public sealed class RoomSceneGUIController : Component
{
    public SceneObject? leftNavigationButton;
    public SceneObject? rightNavigationButton;
    public SceneObject? topNavigationButton;
    public SceneObject? bottomNavigationButton;
    public SceneObject? navigationButtonsParent;

    public void InstantiateDefaultNavigationButton(RoomScene? room, SceneObject? template)
    {
        // A null room means no neighbour on that side, so no arrow is made.
        if (room == null || template == null)
        {
            return;
        }

        var copy = Objects.Instantiate(template, navigationButtonsParent ?? SceneObject);
        // A copy of an inactive template would be inactive too, so it is switched on here.
        copy.SetActive(true);
        var navigator = copy.GetComponent<RoomSceneNavigator>();
        if (navigator != null)
        {
            navigator.targetScene = room;
        }
    }

    protected override void Start()
    {
        var current = GameController.Instance.CurrentRoomScene;
        if (current == null)
        {
            Log.Warning("GameController.CurrentRoomScene was null on scene " + SceneManager.ActiveScene.Name);
            return;
        }

        // A scene with only Left and Top set gets two arrows; the other two calls return early.
        InstantiateDefaultNavigationButton(current.Left, leftNavigationButton);
        InstantiateDefaultNavigationButton(current.Right, rightNavigationButton);
        InstantiateDefaultNavigationButton(current.Top, topNavigationButton);
        InstantiateDefaultNavigationButton(current.Bottom, bottomNavigationButton);
    }
}

/// <summary>Plays the overlay's exit animation whenever the context changes.</summary>
[AnimatorParameters("ExitScene")]
public sealed class FadeInOutScript : Component
{
    public Animator? animator;

    /// <summary>
    /// The trigger name must match the one in the AnimatorParameters attribute above.
    /// </summary>
    public void SceneChanged(object? sender, EventArgs e) => animator?.SetTrigger("ExitScene");

    protected override void Start()
    {
        // Fetched before subscribing, so the handler already has the animator at the first event.
        animator = GetComponent<Animator>();
        GameController.Instance.SceneChanged += SceneChanged;
    }

    /// <summary>
    /// The controller's event holds a reference to this component, so without this a destroyed
    /// overlay would still be called.
    /// </summary>
    protected override void OnDestroy() => GameController.Instance.SceneChanged -= SceneChanged;
}
