using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, laid out inside its parent's rectangle. Anchors
/// (fractions of the parent's size) fix a reference point or, when min and max differ, stretch
/// the rectangle with the parent; <see cref="anchoredPosition"/> places the pivot relative to
/// the anchors; <see cref="sizeDelta"/> is the size beyond what the anchors give. The object's
/// transform follows this layout; moving the transform directly moves the anchored position
/// with it, so tweens and code that set positions keep working.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle, as fractions of its size, that sits at the position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    private Vector2 lastAnchorReference;
    private Vector2 lastLocal;
    private bool placed;

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }

        set
        {
            Sync();
            anchoredPosition = value;
            Sync();
        }
    }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null)
            {
                return GetComponent<Canvas>()?.Size ?? sizeDelta;
            }

            return (parent.Size * (anchorMax - anchorMin)) + sizeDelta;
        }
    }

    /// <summary>Sets the size, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        sizeDelta = parent == null ? size : size - (parent.Size * (anchorMax - anchorMin));
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rectangle2 Rect
    {
        get
        {
            var size = Size;
            return new Rectangle2(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var node = SceneObject; node != null; node = node.Parent)
            {
                found = node.GetComponent<Canvas>() ?? found;
            }

            return found;
        }
    }

    /// <summary>
    /// The four corners in world coordinates (screen pixels under a canvas): bottom left,
    /// top left, top right, bottom right.
    /// </summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The same four corners, into the caller's room for them.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        Sync();
        var r = Rect;
        var m = Transform.WorldMatrix;
        corners[0] = Transform2(new Vector2(r.X, r.Y), m);
        corners[1] = Transform2(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Transform2(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Transform2(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>
    /// Whether a world point (a screen pixel under a canvas) lies inside the rectangle, rotation
    /// included; a button's passing lift or press does not move that edge.
    /// </summary>
    public bool Contains(Vector2 worldPoint)
    {
        Sync();
        var local = Vector3.Transform(new Vector3(worldPoint, 0f), Matrix.Invert(Transform.SteadyWorldMatrix));
        var r = Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    /// <summary>
    /// Brings the transform in line with the layout. Run for every rectangle before input and
    /// drawing; cheap when nothing changed.
    /// </summary>
    public void Sync()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            GetComponent<Canvas>()?.PlaceRoot();
            return;
        }

        parent.Sync();
        var reference = AnchorReference(parent);
        var local = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        if (placed && local != lastLocal)
        {
            // The transform was moved directly: keep that move.
            anchoredPosition = local - lastAnchorReference;
        }

        var wanted = reference + anchoredPosition;
        if (wanted != local)
        {
            Transform.LocalPosition = new Vector3(wanted, Transform.LocalPosition.Z);
        }

        lastLocal = wanted;
        lastAnchorReference = reference;
        placed = true;
    }

    /// <summary>Syncs every rectangle under the root, parents first.</summary>
    public static void SyncTree(SceneObject root)
    {
        root.GetComponent<RectTransform>()?.Sync();
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SyncTree(children[i]);
        }
    }

    protected internal override void Awake() => Sync();

    private Vector2 AnchorReference(RectTransform parent)
    {
        var parentRect = parent.Rect;
        // Between stretched anchors the pivot picks the reference point.
        var anchor = anchorMin + ((anchorMax - anchorMin) * pivot);
        return new Vector2(parentRect.X, parentRect.Y) + (anchor * new Vector2(parentRect.Width, parentRect.Height));
    }

    private static Vector2 Transform2(Vector2 point, Matrix matrix)
    {
        var v = Vector3.Transform(new Vector3(point, 0f), matrix);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>An axis-aligned rectangle with float coordinates, y up (X, Y is the bottom-left corner).</summary>
public readonly record struct Rectangle2(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Top => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Top;
}
