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

    public bool Accepts(string itemName) => itemNames.Contains(itemName, StringComparer.Ordinal);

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
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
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

/// <summary>
/// A fragment's gap on the board, seen from the fragment: until the player first drags the
/// fragment a hand beside it shows that it can be moved; once it lies in its gap (its snap
/// position) the board plays its success cue and the fragment is done: its collider goes off,
/// so it never takes a tap meant for anything beneath it. Both are remembered for later visits.
/// Sits beside the fragment's dragging component.
/// </summary>
public sealed class FragmentXRayGap : StoryScript, ISolvablePuzzle
{
    public const string PlacedValue = "Placed";
    public const string DraggedValue = "Dragged";

    /// <summary>Where it is remembered that the fragment was dragged, and that it lies in its gap.</summary>
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = string.Empty;

    /// <summary>The hand that points to the gap until the first drag.</summary>
    public SceneObject? hint;

    /// <summary>How near the snap position counts as in the gap, world units.</summary>
    public float tolerance = 0.01f;

    private IDraggableItem? dragger;
    private Vector3 lastPlace;

    public bool IsPlaced { get; private set; }

    protected override void Start()
    {
        base.Start();
        dragger = GetComponent<IDraggableItem>();
        if (dragger == null)
        {
            Log.Warning($"{Describe()} has no dragging component beside it; the gap never takes the fragment.");
        }
        else
        {
            dragger.MouseUp += OnLetGo;
        }

        var state = Recall(key);
        if (state == PlacedValue)
        {
            Settle();
        }
        else if (state == DraggedValue)
        {
            hint?.SetActive(false);
        }

        lastPlace = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (dragger != null)
        {
            dragger.MouseUp -= OnLetGo;
        }

        base.OnDestroy();
    }

    private void OnLetGo(object? sender, EventArgs e)
    {
        if (IsPlaced)
        {
            return;
        }

        var here = Transform.Position;
        if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(lastPlace.X, lastPlace.Y)) > 1e-4f && Recall(key) == null)
        {
            Remember(key, DraggedValue);
        }

        lastPlace = here;
        if (Gap() is not { } gap || Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(gap.X, gap.Y)) > tolerance)
        {
            if (Recall(key) != null)
            {
                hint?.SetActive(false);
            }

            return;
        }

        Remember(key, PlacedValue);
        Settle();
        PuzzleSuccessCue.Celebrate(this);
    }

    private void Settle()
    {
        IsPlaced = true;
        hint?.SetActive(false);
        foreach (var collider in SceneObject.GetComponents<Storyleaf.Engine.Physics.Collider2D>())
        {
            collider.Enabled = false;
        }
    }

    private Vector3? Gap() => SceneObject.Parent?.Parent?.FindChild(FragmentSnapPositionSetter.SnapPositionName)?.Transform.Position;
}

/// <summary>
/// A small drawn hand beside a piece the player can drag: it nudges towards where the piece
/// goes, over and over, until the piece's script hides it.
/// </summary>
public sealed class DragHint : Component
{
    /// <summary>The way the hand nudges, in its parent's units; its length is how far.</summary>
    public Vector2 nudge = new(0f, 0.2f);

    /// <summary>Seconds of one nudge there and back.</summary>
    public float period = 1.1f;

    private Vector3 rest;
    private float clock;

    protected override void Start() => rest = Transform.LocalPosition;

    protected override void Update()
    {
        clock += Storyleaf.Engine.Timing.Time.DeltaTime;
        var phase = (clock % period) / period;
        var push = phase < 0.4f ? Storyleaf.Engine.Tweening.Easing.Evaluate(Storyleaf.Engine.Tweening.Ease.OutQuad, phase / 0.4f) : 1f - Storyleaf.Engine.Tweening.Easing.Evaluate(Storyleaf.Engine.Tweening.Ease.InOutQuad, (phase - 0.4f) / 0.6f);
        Transform.LocalPosition = rest + new Vector3(nudge * push, 0f);
    }
}
