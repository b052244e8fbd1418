using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;

/// <summary>
/// An abacus ball slid along its rod. While held it is moved by the physics simulation toward
/// the pointer, sideways only, so it stops against the other balls and the frame's ends
/// instead of passing through them; at rest it is kinematic and stays put.
/// </summary>
public sealed class AbacusBallDrag : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>Where this ball belongs.</summary>
    public SceneObject? correctPosition;

    public Vector3 screenPoint;

    public Vector3 offset;

    public Rigidbody2D? blockRigidbody;

    /// <summary>Horizontal speed per world unit between the ball and the pointer.</summary>
    public float speed = 35f;

    /// <summary>Raised on every release.</summary>
    public event EventHandler? Completed;

    public void OnMouseDown()
    {
        if (blockRigidbody != null)
        {
            blockRigidbody.IsKinematic = false;
        }

        screenPoint = DragPoint.ToScreen(Transform.Position);
        offset = Transform.Position - DragPoint.PointerInWorld(screenPoint.Z);
    }

    public void OnMouseDrag()
    {
        var target = DragPoint.PointerInWorld(screenPoint.Z) + offset;
        if (blockRigidbody != null)
        {
            blockRigidbody.Velocity = new Vector2((target.X - Transform.Position.X) * speed, 0f);
        }
    }

    public void OnMouseUp()
    {
        if (blockRigidbody != null)
        {
            blockRigidbody.IsKinematic = true;
            blockRigidbody.Velocity = Vector2.Zero;
        }

        Completed?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start() => blockRigidbody = GetComponent<Rigidbody2D>();
}
