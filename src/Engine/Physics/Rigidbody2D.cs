using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,

    /// <summary>Does not move in the simulation.</summary>
    Static = 2,
}

/// <summary>
/// Puts its object under the physics simulation. The colliders on the same object become its
/// shapes. After each physics step the body writes its position and rotation to the transform;
/// a transform moved by code moves the body before the next step. Velocities are in world
/// units per second, the angular velocity in degrees per second (counter-clockwise).
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    /// <summary>How strongly the world's gravity pulls this body (0: not at all).</summary>
    public float gravityScale = 1f;

    public float mass = 1f;

    public float linearDamping;

    public float angularDamping = 0.05f;

    /// <summary>Keeps the body from turning.</summary>
    public bool fixedRotation;

    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    internal PhysicsWorld2D? World { get; set; }

    internal Body? Body { get; set; }

    internal RigidbodyType2D AppliedType { get; set; }

    internal float AppliedMass { get; set; } = float.NaN;

    internal Vector2 LastWrittenPosition { get; set; }

    internal float LastWrittenRotation { get; set; }

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            ApplyType();
        }
    }

    /// <summary>Switches between kinematic and dynamic. Becoming kinematic stops the body where it is.</summary>
    public bool IsKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 Velocity
    {
        get => Body?.LinearVelocity ?? pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (Body != null)
            {
                Body.LinearVelocity = value;
                Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? MathHelper.ToDegrees(Body.AngularVelocity) : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = MathHelper.ToRadians(value);
                Body.Awake = true;
            }
        }
    }

    /// <summary>The body's position in world units (the transform's until the body exists).</summary>
    public Vector2 Position => Body?.Position ?? Collider2D.XY(Transform.Position);

    public bool IsSleeping => Body is { Awake: false };

    public void WakeUp()
    {
        if (Body != null)
        {
            Body.Awake = true;
        }
    }

    /// <summary>A force in newtons for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body != null && bodyType == RigidbodyType2D.Dynamic)
        {
            Body.ApplyForce(force);
        }
    }

    /// <summary>An immediate change of momentum.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (Body != null)
        {
            Body.ApplyLinearImpulse(impulse);
        }
        else if (mass > 0f)
        {
            pendingVelocity += impulse / mass;
        }
    }

    protected internal override void OnEnable() => PhysicsWorld2D.For(SceneObject.Scene!.Loop).Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    protected internal override void OnCopied()
    {
        World = null;
        Body = null;
        AppliedMass = float.NaN;
    }

    internal void InitialVelocities(out Vector2 linear, out float angularDegrees)
    {
        linear = pendingVelocity;
        angularDegrees = pendingAngularVelocity;
    }

    internal void ApplyType()
    {
        if (Body == null || AppliedType == bodyType)
        {
            return;
        }

        AppliedType = bodyType;
        Body.BodyType = ToAether(bodyType);
        if (bodyType != RigidbodyType2D.Dynamic)
        {
            // A body taken out of the simulation stays where it is; code moves it from now on.
            Body.LinearVelocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
        }
        else
        {
            AppliedMass = float.NaN;
        }

        Body.Awake = true;
    }

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
