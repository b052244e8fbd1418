using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

/// <summary>
/// Shows the descendants of its object only inside its <see cref="RectTransform"/>'s
/// rectangle, turned and scaled with it. Masks inside masks clip to what all of them share.
/// An <see cref="Image"/> on the same object is drawn as the mask's own picture unless
/// <see cref="showMaskGraphic"/> is off; it is clipped by the masks above, not by this one.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool showMaskGraphic = true;

    // The clip last worked out and where the rectangle stood then: a still mask hands out the
    // very same arrays, so the draw list sees at a glance that what it clips has not changed.
    private Vector2[] clip = Array.Empty<Vector2>();
    private Matrix clipMatrix;
    private Rectangle2 clipRect;
    private IReadOnlyList<Vector2[]>? around;
    private Vector2[][]? within;

    /// <summary>The rectangle's corners in screen pixels, a convex polygon for clipping; the same array while the rectangle stays put.</summary>
    public Vector2[] ClipPolygon()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return Array.Empty<Vector2>();
        }

        rect.Sync();
        var matrix = Transform.WorldMatrix;
        var area = rect.Rect;
        if (clip.Length == 0 || matrix != clipMatrix || area != clipRect)
        {
            clip = rect.GetWorldCorners();
            clipMatrix = matrix;
            clipRect = area;
        }

        return clip;
    }

    /// <summary>
    /// The clips of what lies inside: the masks' around the mask, then its own polygon. The
    /// same array while neither changes.
    /// </summary>
    internal IReadOnlyList<Vector2[]> Within(IReadOnlyList<Vector2[]> clips, Vector2[] polygon)
    {
        if (within == null || !ReferenceEquals(around, clips) || !ReferenceEquals(within[^1], polygon))
        {
            var inner = new Vector2[clips.Count + 1][];
            for (var i = 0; i < clips.Count; i++)
            {
                inner[i] = clips[i];
            }

            inner[^1] = polygon;
            within = inner;
            around = clips;
        }

        return within;
    }

    /// <summary>Whether a screen point is inside this mask and every enabled mask above it.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        for (var node = SceneObject; node != null; node = DrawAbove.Lifts(node) ? null : node.Parent)
        {
            var mask = node.GetComponent<Mask>();
            if (mask != null && mask.Enabled && mask.ClipPolygon() is { Length: >= 3 } polygon && !Polygon.ContainsPoint(polygon, screenPoint))
            {
                return false;
            }
        }

        return true;
    }
}
