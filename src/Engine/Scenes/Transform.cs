using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// Where an object is: local position (world units, y up; z only orders and carries depth),
/// rotation in degrees (counter-clockwise), and scale, relative to the parent. The world
/// matrix is cached and rebuilt only after a change here or in a parent. A control's
/// <see cref="FeedbackScale"/> (a button lifting under the pointer) scales what is drawn on
/// top of that, without touching the scale that animations and layout own.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private float feedbackScale = 1f;
    private Matrix world = Matrix.Identity;
    private Matrix steadyWorld = Matrix.Identity;
    private bool dirty = true;
    private bool steadyDirty = true;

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

    /// <summary>
    /// A passing scale for feedback, multiplied onto <see cref="LocalScale"/> when drawing
    /// (1 at rest). Hit tests use <see cref="SteadyWorldMatrix"/>, so a lifted or pressed
    /// button keeps the area it takes presses in.
    /// </summary>
    public float FeedbackScale
    {
        get => feedbackScale;
        set
        {
            if (value != feedbackScale)
            {
                feedbackScale = value;
                Invalidate();
            }
        }
    }

    /// <summary>Local to world, as drawn (feedback scales included).</summary>
    public Matrix WorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = LocalMatrix(feedbackScale);
                world = Parent == null ? local : local * Parent.WorldMatrix;
                dirty = false;
            }

            return world;
        }
    }

    /// <summary>Local to world without any feedback scale up the hierarchy: where things are for the pointer.</summary>
    public Matrix SteadyWorldMatrix
    {
        get
        {
            if (steadyDirty)
            {
                var local = LocalMatrix(1f);
                steadyWorld = Parent == null ? local : local * Parent.SteadyWorldMatrix;
                steadyDirty = false;
            }

            return steadyWorld;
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

    private Matrix LocalMatrix(float feedback) =>
        Matrix.CreateScale(localScale.X * feedback, localScale.Y * feedback, 1f)
        * Matrix.CreateRotationZ(MathHelper.ToRadians(localRotation))
        * Matrix.CreateTranslation(localPosition);

    internal void Invalidate()
    {
        if (dirty && steadyDirty)
        {
            return;
        }

        dirty = true;
        steadyDirty = true;
        foreach (var child in Owner.Children)
        {
            child.Transform.Invalidate();
        }
    }

    internal void InvalidateTree()
    {
        dirty = true;
        steadyDirty = true;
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
        steadyDirty = true;
    }
}
