using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A rectangle over the play area that swallows presses on the scene while an animation plays
/// or while a hint for this scene is pending or shown. The interface layer is hit first, so
/// arrows, the inventory bar and the hint pop-up keep working.
/// </summary>
public sealed class ClickBarrier : Component, IDrawOrder
{
    public HintService? hintService;

    public RoomScene? roomScene;

    public BoxCollider2D? boxCollider;

    /// <summary>Where the barrier stands among the world's drawings in hit tests; it draws nothing.</summary>
    public int sortingOrder = short.MaxValue;

    public int SortingOrder => sortingOrder;

    public bool IsAnimationPlaying => GameController.Instance.IsAnimationPlaying;

    /// <summary>A hint for the scene this barrier stands in is waiting or shown.</summary>
    public bool IsHintDisplaying()
    {
        var hint = hintService?.ToBeDisplayed;
        return hint?.RoomScene != null && hint.RoomScene.Equals(roomScene);
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        hintService = controller.HintService;
        roomScene = controller.CurrentRoomScene;
        boxCollider = GetComponent<BoxCollider2D>();
        Refresh();
    }

    // After every Update and animation of the frame, so that a transaction opened during this
    // frame already blocks the presses of the next one.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (boxCollider != null)
        {
            boxCollider.Enabled = IsHintDisplaying() || IsAnimationPlaying;
        }
    }
}
