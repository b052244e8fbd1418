using Assets.Scripts.GameController;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A tappable scene object (with a collider) that leads to a scene of the current room when
/// pressed. It has no animation guard of its own: the click barrier keeps presses away while
/// an animation plays.
/// </summary>
public sealed class BasicNavigatorBehaviour : Component, IMouseDownHandler
{
    /// <summary>The name of a room scene of the current room.</summary>
    public string targetSceneName = string.Empty;

    public void OnMouseDown() => SceneObjectNavigation.NavigateTo(targetSceneName);
}

/// <summary>Like <see cref="BasicNavigatorBehaviour"/>, but leads anywhere only once a checkpoint is reached.</summary>
public sealed class ConditionalNavigatorBehaviour : Component, IMouseDownHandler
{
    public string targetSceneName = string.Empty;

    /// <summary>The checkpoint that must be reached first; empty means no condition.</summary>
    public string? checkpointReached;

    public void OnMouseDown()
    {
        if (string.IsNullOrEmpty(checkpointReached))
        {
            Log.Warning("Using conditional navigator without a specified condition.");
            SceneObjectNavigation.NavigateTo(targetSceneName);
            return;
        }

        // Not reached yet: the object simply does not lead anywhere, without any feedback.
        if (GameController.Instance.PlayerProgressService?.HasReached(checkpointReached) == true)
        {
            SceneObjectNavigation.NavigateTo(targetSceneName);
        }
    }
}

/// <summary>What both scene-object navigators do once they decided to go.</summary>
internal static class SceneObjectNavigation
{
    public static void NavigateTo(string targetSceneName)
    {
        var controller = GameController.Instance;
        var target = controller.CurrentRoom?.FindSceneByName(targetSceneName);
        if (target == null)
        {
            // Assigning no scene would leave the game without a context; refuse like the arrows do.
            Log.Warning("Tried to navigate to null scene! Navigation aborted.");
            return;
        }

        controller.CurrentScene = target;
    }
}
