using Assets.Scripts.GameController.Checkpoints;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// What the fragment scripts need of the component that lets the player drag a fragment
/// (the inventory bar's dropped item): its release notification and its snap positions.
/// </summary>
public interface IDraggableItem
{
    /// <summary>Raised when the player lets go of the object.</summary>
    event EventHandler? MouseUp;

    void SetSnapPositions(Vector3[] positions);
}

/// <summary>
/// The X-ray light board: the player places the four fragments on it, each reaching the
/// checkpoint paired with it by index.
/// </summary>
public sealed class FragmentXRayDropBehaviour : TappableStoryScript, ITakesItems
{
    public string[] itemNames = { "FragmentXRayTopLeft", "FragmentXRayTopRight", "FragmentXRayBottomLeft", "FragmentXRayBottomRight" };

    public string[] checkpointNames = Array.Empty<string>();

    public List<Checkpoint?> checkpoints = new();

    protected override PlayerAction ActsOn => PlayerAction.Press;

    protected override void Start()
    {
        base.Start();
        if (itemNames.Length != checkpointNames.Length)
        {
            Log.Warning("ItemNames and CheckpointNames list are of unequal length.");
        }

        checkpoints = checkpointNames.Select(FindCheckpoint).ToList();
    }

    protected override void Act()
    {
        // A fragment without a checkpoint to reach is not taken: it would be gone for nothing.
        for (var i = 0; i < itemNames.Length && i < checkpoints.Count; i++)
        {
            if (checkpoints[i] != null && IsUsing(itemNames[i]))
            {
                RemoveItem(itemNames[i]);
                Reach(checkpoints[i]);
                return;
            }
        }
    }
}

/// <summary>
/// Remembers where the player left a placed fragment, so it lies there again on the next visit.
/// Sits beside the fragment's dragging component.
/// </summary>
public sealed class FragmentXRayStorage : StoryScript
{
    /// <summary>The environment key of this fragment's position; one per fragment.</summary>
    [Storyleaf.Tools.ContentReference(Storyleaf.Tools.ContentKind.EnvironmentKey)]
    public string key = string.Empty;

    private IDraggableItem? dragger;

    /// <summary>Stores the fragment's world position as "x,y,z".</summary>
    public void SetNewPosition() => Remember(key, StoredNumbers.FormatPosition(Transform.Position));

    protected override void Start()
    {
        base.Start();
        dragger = GetComponent<IDraggableItem>();
        if (dragger == null)
        {
            Log.Warning($"{Describe()} has no dragging component beside it; its position is not kept.");
        }
        else
        {
            dragger.MouseUp += OnDraggerMouseUp;
        }

        Restore();
    }

    protected override void OnDestroy()
    {
        if (dragger != null)
        {
            dragger.MouseUp -= OnDraggerMouseUp;
        }

        base.OnDestroy();
    }

    private void OnDraggerMouseUp(object? sender, EventArgs e) => SetNewPosition();

    private void Restore()
    {
        var stored = Recall(key);
        if (stored == null)
        {
            return;
        }

        if (!StoredNumbers.TryParsePosition(stored, out var position))
        {
            Log.Warning($"{Describe()}: the stored position '{stored}' under '{key}' cannot be read; the fragment stays where the scene puts it.");
            return;
        }

        Transform.Position = position;
    }
}

/// <summary>
/// Gives a draggable fragment the one place it snaps to: the child named "Snap Position" of
/// the fragment's grandparent.
/// </summary>
public sealed class FragmentSnapPositionSetter : Component
{
    public const string SnapPositionName = "Snap Position";

    protected override void Start()
    {
        var dragger = GetComponent<IDraggableItem>();
        var snap = SceneObject.Parent?.Parent?.FindChild(SnapPositionName);
        if (dragger == null || snap == null)
        {
            Log.Warning($"FragmentSnapPositionSetter on '{SceneObject.Path}' needs a dragging component beside it and a '{SnapPositionName}' beside its parent; the fragment will not snap.");
            return;
        }

        dragger.SetSnapPositions(new[] { snap.Transform.Position });
    }
}
