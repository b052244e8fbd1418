using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A clock hand turned by dragging round its pivot (the object's position). It keeps the angle
/// at which it was grabbed, so it never jumps, and on release says whether it points at
/// <see cref="hourAngle"/>.
/// </summary>
public sealed class MinuteHandMovable : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    public sealed class CorrectPositionEventArgs : EventArgs
    {
        public CorrectPositionEventArgs(string id) => this.id = id;

        public string id { get; }
    }

    /// <summary>The target rotation, degrees.</summary>
    public float hourAngle;

    public string id = string.Empty;

    /// <summary>The tolerance, degrees either way.</summary>
    public float epsilon = 20f;

    /// <summary>Pointer angle minus hand rotation at the press.</summary>
    public float initialAngleMin;

    private float screenDepth;

    public event EventHandler<CorrectPositionEventArgs>? CorrectPosition;

    public event EventHandler? WrongPosition;

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Normalise(float degrees)
    {
        var r = degrees % 360f;
        return r < 0f ? r + 360f : r;
    }

    /// <summary>
    /// How far two angles are apart the short way round, 0 to 180. A hand a little past 12
    /// o'clock is as near 0° as a hand a little before it.
    /// </summary>
    public static float Difference(float a, float b)
    {
        var d = Math.Abs(Normalise(a) - Normalise(b));
        return d > 180f ? 360f - d : d;
    }

    public bool IsOnTarget => Difference(Transform.Rotation, hourAngle) <= epsilon;

    public void OnMouseDown()
    {
        screenDepth = DragPoint.ToScreen(Transform.Position).Z;
        initialAngleMin = PointerAngle() - Transform.Rotation;
    }

    public void OnMouseDrag() => Transform.Rotation = Normalise(PointerAngle() - initialAngleMin);

    public void OnMouseUp()
    {
        if (IsOnTarget)
        {
            CorrectPosition?.Invoke(this, new CorrectPositionEventArgs(id));
        }
        else
        {
            WrongPosition?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>The pointer's direction from the pivot, degrees, measured in the world so it turns the way the hand does.</summary>
    private float PointerAngle()
    {
        var pointer = DragPoint.PointerInWorld(screenDepth);
        var pivot = Transform.Position;
        return MathHelper.ToDegrees(MathF.Atan2(pointer.Y - pivot.Y, pointer.X - pivot.X));
    }
}
