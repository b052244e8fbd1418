using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// The soft warm halo round a tappable world object while the pointer rests on it. It comes
/// for free: the input system knows the hovered object, and the frame's drawing puts a halo
/// behind that object's pictures, so no story sets anything up. The pictures are the visible
/// sprites and lines on the object and its children; a helper collider with nothing drawn
/// on it lends the glow to the picture it lies on (the nearest one up its parents that covers
/// its middle). What draws nothing (a click barrier) or is drawn see-through never glows, nor
/// does a picture as big as the room. Put this component on an object to change its glow's
/// colour or strength, or to turn it off (strength 0).
/// </summary>
public sealed class HoverGlow : Component
{
    /// <summary>Warm lamplight, the default halo.</summary>
    public static readonly Color DefaultColor = new(0xFF, 0xE7, 0xA6);

    /// <summary>How far the halo reaches past the picture's edge, in pixels of a 1080-line screen.</summary>
    public const float Reach = 10f;

    /// <summary>Pictures fainter than this alpha do not count as visible.</summary>
    private const byte VisibleAlpha = 26;

    /// <summary>A picture covering more than this share of the screen is the room itself.</summary>
    private const float LargestShare = 0.4f;

    // Two rings of copies: a close, stronger one and a wider, fainter one make a soft edge.
    private static readonly (float Radius, float Alpha)[] Rings = { (0.45f, 0.42f), (1f, 0.2f) };

    public Color color = DefaultColor;

    /// <summary>1 for the usual glow, 0 for none.</summary>
    public float strength = 1f;

    /// <summary>The drawables that glow this frame and the halo colour for each (straight alpha: colour and strength).</summary>
    public static Dictionary<ISceneDrawable, Color> Glowing(GameLoop loop)
    {
        var result = new Dictionary<ISceneDrawable, Color>();
        var hovered = InputSystem.For(loop)?.HoveredWorldObject;
        if (hovered == null || hovered.IsDestroyed || !hovered.ActiveInHierarchy)
        {
            return result;
        }

        var settings = hovered.GetComponent<HoverGlow>();
        var colour = settings?.color ?? DefaultColor;
        var strength = settings is { Enabled: true } ? Math.Clamp(settings.strength, 0f, 1f) : 1f;
        if (strength <= 0f)
        {
            return result;
        }

        var halo = new Color(colour.R, colour.G, colour.B, (byte)(255 * strength));
        var own = Visible(hovered).ToList();
        if (own.Count == 0)
        {
            // A helper collider: the picture it lies on.
            var middle = hovered.GetComponents<Collider2D>().FirstOrDefault(c => c.IsActiveAndEnabled)?.Bounds.Center;
            for (var node = hovered.Parent; node != null && middle != null && own.Count == 0; node = node.Parent)
            {
                own = Visible(node).Where(d => d is SpriteRenderer sprite && Covers(sprite, middle.Value)).ToList();
            }
        }

        foreach (var drawable in own)
        {
            result[drawable] = halo;
        }

        return result;
    }

    /// <summary>
    /// Puts the halo for the items a glowing drawable just added (from <paramref name="start"/>)
    /// in front of them in the list, so it lies behind the picture and over what is behind.
    /// </summary>
    internal static void InsertHalo(List<DrawItem> items, int start, Color halo, int screenWidth, int screenHeight)
    {
        var added = items.GetRange(start, items.Count - start);
        var copies = new List<DrawItem>();
        var reach = Reach * screenHeight / 1080f;
        foreach (var item in added)
        {
            if (item.Text != null || item.Tint.A < VisibleAlpha || item.Polygons.Count == 0 || TooBig(item, screenWidth, screenHeight))
            {
                continue;
            }

            foreach (var (radius, alpha) in Rings)
            {
                for (var step = 0; step < 8; step++)
                {
                    var angle = step * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach * radius;
                    var copy = new DrawItem(item.Source, item.Layer, item.Canvas, item.SortingOrder, item.Clips)
                    {
                        Sprite = item.Sprite,
                        PixelSize = item.PixelSize,
                        Polygons = item.Polygons.Select(p => Moved(p, offset)).ToArray(),
                        Tint = new Color(halo.R, halo.G, halo.B, (byte)(halo.A * alpha * (item.Tint.A / 255f))),
                        Glow = true,
                    };
                    copies.Add(copy);
                }
            }
        }

        items.InsertRange(start, copies);
    }

    private static DrawPolygon Moved(DrawPolygon polygon, Vector2 offset)
    {
        var corners = new TexturedVertex[polygon.Corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = new TexturedVertex(polygon.Corners[i].Position + offset, polygon.Corners[i].TextureCoordinate);
        }

        return new DrawPolygon(corners, polygon.Color);
    }

    private static bool TooBig(DrawItem item, int screenWidth, int screenHeight)
    {
        var points = item.Polygons.SelectMany(p => p.Corners).Select(c => c.Position).ToList();
        var width = points.Max(p => p.X) - points.Min(p => p.X);
        var height = points.Max(p => p.Y) - points.Min(p => p.Y);
        return width * height > LargestShare * screenWidth * screenHeight;
    }

    /// <summary>The visible world pictures on the object and under it (not on a canvas).</summary>
    private static IEnumerable<ISceneDrawable> Visible(SceneObject root)
    {
        if (root.GetComponentInParent<Canvas>() != null)
        {
            yield break;
        }

        foreach (var node in root.SelfAndDescendants())
        {
            if (!node.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in node.Components)
            {
                if (!component.IsActiveAndEnabled || component.IsDestroyed)
                {
                    continue;
                }

                switch (component)
                {
                    case SpriteRenderer sprite when sprite.color.A >= VisibleAlpha && sprite.DrawnSize.X > 0f && sprite.DrawnSize.Y > 0f:
                        yield return sprite;
                        break;
                    case PolylineRenderer line when line.color.A >= VisibleAlpha && line.points.Count > 0:
                        yield return line;
                        break;
                }
            }
        }
    }

    private static bool Covers(SpriteRenderer sprite, Vector2 worldPoint)
    {
        var local = Vector3.Transform(new Vector3(worldPoint, 0f), Matrix.Invert(sprite.Transform.WorldMatrix));
        return sprite.LocalBounds.Contains(new Vector2(local.X, local.Y));
    }
}
