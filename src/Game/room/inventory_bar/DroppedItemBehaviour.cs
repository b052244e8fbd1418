using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A scene object the player drags within a rectangle; near one of its snap positions it jumps
/// exactly onto it. Story scripts listen to <see cref="MouseUp"/> to see where it was left.
/// </summary>
public sealed class DroppedItemBehaviour : Component, IDraggableItem, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    public bool isDraggable = true;

    public float xMin;

    public float xMax;

    public float yMin;

    public float yMax;

    public Vector3[] snapPositions = Array.Empty<Vector3>();

    /// <summary>How near, in world units, a snap position pulls the object onto itself.</summary>
    public float epsilon = 0.3f;

    /// <summary>The object's place on screen at the press; its depth serves the whole drag.</summary>
    public Vector3 screenPoint;

    /// <summary>Object position minus the pointer's world position at the press.</summary>
    public Vector3 offset;

    /// <summary>Raised when the player lets go of the object.</summary>
    public event EventHandler? MouseUp;

    public void SetSnapPositions(Vector3[] positions) => snapPositions = positions ?? Array.Empty<Vector3>();

    public void OnMouseDown()
    {
        if (!isDraggable)
        {
            return;
        }

        var position = Transform.Position;
        screenPoint = ToScreen(position);
        offset = position - PointerInWorld();
    }

    public void OnMouseDrag()
    {
        if (!isDraggable)
        {
            return;
        }

        var wanted = PointerInWorld() + offset;
        // Min and max rather than Math.Clamp: a rectangle set the wrong way round must not throw every frame.
        var x = Math.Min(Math.Max(wanted.X, xMin), xMax);
        var y = Math.Min(Math.Max(wanted.Y, yMin), yMax);
        // The depth is the one of the press, also after a snap position lent the piece its own.
        var position = new Vector3(x, y, wanted.Z);
        foreach (var snap in snapPositions)
        {
            if (Vector2.Distance(new Vector2(snap.X, snap.Y), new Vector2(position.X, position.Y)) < epsilon)
            {
                position = snap;
            }
        }

        Transform.Position = position;
    }

    public void OnMouseUp()
    {
        if (isDraggable)
        {
            MouseUp?.Invoke(this, EventArgs.Empty);
        }
    }

    private static Vector3 ToScreen(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? world;

    /// <summary>The pointer in the world, at the depth the press was made at.</summary>
    private Vector3 PointerInWorld()
    {
        var screen = new Vector3(Pointer.ScreenPosition, screenPoint.Z);
        return Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
    }
}
