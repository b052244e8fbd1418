using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object, used for physics contacts, triggers and pointer hit tests.
/// It belongs to the <see cref="Rigidbody2D"/> on the same object; without one it is static
/// scenery that still follows its transform when code moves it. Shapes scale with the
/// object's world scale. Hit tests (<see cref="OverlapPoint"/>, <see cref="Bounds"/>) work
/// from the transform directly, so they are right before physics has ever stepped.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps but does not push anything.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset;

    public float friction = 0.4f;

    /// <summary>Restitution: 0 stops dead, 1 bounces back fully.</summary>
    public float bounciness;

    internal PhysicsWorld2D? World { get; set; }

    internal Fixture? Fixture { get; set; }

    /// <summary>The static body made for a collider that has no rigidbody.</summary>
    internal Body? OwnBody { get; set; }

    internal ShapeRecipe BuiltRecipe { get; set; }

    internal Vector2 LastPushedPosition { get; set; }

    internal float LastPushedRotation { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The enabled rigidbody on the same object, if any.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            var body = GetComponent<Rigidbody2D>();
            return body is { IsActiveAndEnabled: true } ? body : null;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>Whether a world point lies on the shape.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>The shape in body-local units for the given world scale.</summary>
    internal abstract ShapeRecipe Recipe(Vector2 scale);

    protected internal override void OnCopied()
    {
        // The copy gets a body of its own when it is awoken.
        World = null;
        Fixture = null;
        OwnBody = null;
        BuiltRecipe = default;
    }

    internal ShapeRecipe CurrentRecipe() => Recipe(Transform.LossyScale) with
    {
        Trigger = isTrigger,
        Friction = friction,
        Bounciness = bounciness,
    };

    protected internal override void OnEnable() => PhysicsWorld2D.For(SceneObject.Scene!.Loop).Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    internal static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

internal enum ShapeKind
{
    Box = 0,
    Circle = 1,
}

/// <summary>Everything a fixture is built from; a change means the fixture is rebuilt.</summary>
internal readonly record struct ShapeRecipe(ShapeKind Kind, Vector2 Center, Vector2 HalfSize, float Radius)
{
    public bool Trigger { get; init; }

    public float Friction { get; init; }

    public float Bounciness { get; init; }

    public float Area => Kind == ShapeKind.Box ? 4f * HalfSize.X * HalfSize.Y : MathF.PI * Radius * Radius;

    public Shape CreateShape()
    {
        if (Kind == ShapeKind.Circle)
        {
            return new CircleShape(Math.Max(Radius, 0.001f), 1f) { Position = Center };
        }

        var vertices = PolygonTools.CreateRectangle(Math.Max(HalfSize.X, 0.001f), Math.Max(HalfSize.Y, 0.001f), Center, 0f);
        return new PolygonShape(vertices, 1f);
    }
}

/// <summary>A rectangle collider: <see cref="size"/> in local units, centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    public override Bounds2D Bounds
    {
        get
        {
            var half = size / 2f;
            return Bounds2D.Around(
                Corner(-half.X, -half.Y),
                Corner(-half.X, half.Y),
                Corner(half.X, half.Y),
                Corner(half.X, -half.Y));
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var matrix = Transform.WorldMatrix;
        if (matrix.Determinant() == 0f)
        {
            return false;
        }

        var local = XY(Vector3.Transform(new Vector3(worldPoint, 0f), Matrix.Invert(matrix))) - offset;
        return MathF.Abs(local.X) <= MathF.Abs(size.X) / 2f && MathF.Abs(local.Y) <= MathF.Abs(size.Y) / 2f;
    }

    internal override ShapeRecipe Recipe(Vector2 scale) =>
        new(ShapeKind.Box, offset * scale, new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) / 2f, 0f);

    private Vector2 Corner(float x, float y) => XY(Transform.TransformPoint(new Vector3(offset.X + x, offset.Y + y, 0f)));
}

/// <summary>A circle collider: <see cref="radius"/> in local units, scaled by the larger of the object's scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    /// <summary>The centre in world units.</summary>
    public Vector2 WorldCenter => XY(Transform.TransformPoint(new Vector3(offset, 0f)));

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var scale = Transform.LossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    public override Bounds2D Bounds
    {
        get
        {
            var r = new Vector2(WorldRadius);
            return new Bounds2D(WorldCenter - r, WorldCenter + r);
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint) => Vector2.DistanceSquared(worldPoint, WorldCenter) <= WorldRadius * WorldRadius;

    internal override ShapeRecipe Recipe(Vector2 scale) =>
        new(ShapeKind.Circle, offset * scale, Vector2.Zero, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
}
