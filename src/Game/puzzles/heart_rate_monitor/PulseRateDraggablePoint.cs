using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A control point of a monitor trace: dragged up and down within its range, and kept in the
/// story's environment storage under its object name after every release.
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
        var y = Math.Clamp(p.Y, Math.Min(yMin, yMax), Math.Max(yMin, yMax));
        Transform.Position = new Vector3(Transform.Position.X, y, p.Z);
    }

    public void OnMouseUp()
    {
        if (isFixed)
        {
            return;
        }

        environmentStorage?.Set(envKey, StoredPosition.Format(Transform.Position));
        Moved?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        environmentStorage = GameController.Instance.EnvironmentStorage;
        envKey = SceneObject.Name;
        if (StoredPosition.TryParse(environmentStorage?.Get(envKey, null), out var stored))
        {
            Transform.Position = stored;
        }
    }

    private static Vector3 PointerInWorld(float depth)
    {
        var screen = new Vector3(Pointer.ScreenPosition, depth);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
