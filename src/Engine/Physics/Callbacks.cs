using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Physics;

/// <summary>Called on the components of a collider's object when another collider starts to overlap a trigger.</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Called every physics step after the first while a trigger and another collider overlap.</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

/// <summary>Called once the overlap ends (also when the other collider is disabled or destroyed).</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Called when two solid colliders start touching.</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>Called every physics step after the first while two solid colliders touch.</summary>
public interface ICollisionStay2D
{
    void OnCollisionStay2D(Collision2D collision);
}

/// <summary>Called once two solid colliders stop touching.</summary>
public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>
/// One side's view of a contact between two solid colliders: what was hit, where, and how fast
/// the two were approaching before the step that brought them together.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D ownCollider, Vector2 normal, IReadOnlyList<Vector2> points, Vector2 relativeVelocity)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        Normal = normal;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object receiving the call.</summary>
    public Collider2D OwnCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Unit vector along which the contact pushes the receiving object (zero on exit).</summary>
    public Vector2 Normal { get; }

    /// <summary>Contact points in world units (empty on exit).</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The other body's velocity minus this one's, taken before the step.</summary>
    public Vector2 RelativeVelocity { get; }
}
