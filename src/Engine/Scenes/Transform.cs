using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// Where an object is: local position (world units, y up; z only orders and carries depth),
/// rotation in degrees (counter-clockwise), and scale, relative to the parent. The world
/// matrix is cached and rebuilt only after a change here or in a parent.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private Matrix world = Matrix.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Invalidate();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local to world.</summary>
    public Matrix WorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix.CreateScale(localScale.X, localScale.Y, 1f)
                    * Matrix.CreateRotationZ(MathHelper.ToRadians(localRotation))
                    * Matrix.CreateTranslation(localPosition);
                world = Parent == null ? local : local * Parent.WorldMatrix;
                dirty = false;
            }

            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Matrix.Invert(Parent.WorldMatrix));
    }

    /// <summary>World rotation in degrees: the sum of the rotations up the hierarchy.</summary>
    public float Rotation
    {
        get => localRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, as the product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector2 LossyScale => localScale * (Parent?.LossyScale ?? Vector2.One);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, Matrix.Invert(WorldMatrix));

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    internal void Invalidate()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (var child in Owner.Children)
        {
            child.Transform.Invalidate();
        }
    }

    internal void InvalidateTree()
    {
        dirty = true;
        foreach (var child in Owner.Children)
        {
            child.Transform.InvalidateTree();
        }
    }

    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        dirty = true;
    }
}
