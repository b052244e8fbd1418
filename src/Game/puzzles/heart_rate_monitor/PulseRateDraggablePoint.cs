using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A control point of a monitor trace: dragged up and down within its range, and kept in the
/// story's environment storage under its object name after every release. Its range is in the
/// monitor's units (its container's parent's) and its place is kept in its container's, so both
/// hold wherever the monitor is drawn and however large.
/// </summary>
public sealed class PulseRateDraggablePoint : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>Where the point belongs for the heart stage.</summary>
    public SceneObject? correctPosition;

    /// <summary>While true the point ignores presses and drags.</summary>
    public bool isFixed;

    public float yMin;

    public float yMax;

    public Vector3 screenPoint;

    public Vector3 offset;

    public EnvironmentStorage? environmentStorage;

    /// <summary>The point's object name: its environment key. Names must be unique in the story.</summary>
    public string envKey = string.Empty;

    /// <summary>Raised after each release of a drag.</summary>
    public event EventHandler? Moved;

    public void SetFixed(bool value) => isFixed = value;

    public void OnMouseDown()
    {
        if (isFixed)
        {
            return;
        }

        screenPoint = Camera.Main?.WorldToScreenPoint(Transform.Position) ?? Transform.Position;
        offset = Transform.Position - PointerInWorld(screenPoint.Z);
    }

    public void OnMouseDrag()
    {
        if (isFixed)
        {
            return;
        }

        var p = PointerInWorld(screenPoint.Z) + offset;
        var monitor = SceneObject.Parent?.Parent?.Transform;
        var here = monitor?.InverseTransformPoint(Transform.Position) ?? Transform.Position;
        var wanted = monitor?.InverseTransformPoint(p) ?? p;
        var y = Math.Clamp(wanted.Y, Math.Min(yMin, yMax), Math.Max(yMin, yMax));
        var moved = new Vector3(here.X, y, here.Z);
        var world = monitor?.TransformPoint(moved) ?? moved;
        Transform.Position = new Vector3(world.X, world.Y, p.Z);
    }

    public void OnMouseUp()
    {
        if (isFixed)
        {
            return;
        }

        environmentStorage?.Set(envKey, StoredPosition.Format(Transform.LocalPosition));
        Moved?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        environmentStorage = GameController.Instance.EnvironmentStorage;
        envKey = SceneObject.Name;
        if (StoredPosition.TryParse(environmentStorage?.Get(envKey, null), out var stored))
        {
            Transform.LocalPosition = stored;
        }
    }

    private static Vector3 PointerInWorld(float depth)
    {
        var screen = new Vector3(Pointer.ScreenPosition, depth);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
