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

    /// <summary>The rectangle's corners in screen pixels, a convex polygon for clipping.</summary>
    public Vector2[] ClipPolygon() => GetComponent<RectTransform>()?.GetWorldCorners() ?? Array.Empty<Vector2>();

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
