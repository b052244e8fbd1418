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
        Glowing(loop, result, new List<ISceneDrawable>());
        return result;
    }

    /// <summary>As <see cref="Glowing(GameLoop)"/>, into the caller's dictionary (cleared first), with a list to work in.</summary>
    internal static void Glowing(GameLoop loop, Dictionary<ISceneDrawable, Color> result, List<ISceneDrawable> own)
    {
        result.Clear();
        own.Clear();
        var hovered = InputSystem.For(loop)?.HoveredWorldObject;
        if (hovered == null || hovered.IsDestroyed || !hovered.ActiveInHierarchy)
        {
            return;
        }

        var settings = hovered.GetComponent<HoverGlow>();
        var colour = settings?.color ?? DefaultColor;
        var strength = settings is { Enabled: true } ? Math.Clamp(settings.strength, 0f, 1f) : 1f;
        if (strength <= 0f)
        {
            return;
        }

        var halo = new Color(colour.R, colour.G, colour.B, (byte)(255 * strength));
        Visible(hovered, own, null);
        if (own.Count == 0 && Middle(hovered) is { } middle)
        {
            // A helper collider: the picture it lies on.
            for (var node = hovered.Parent; node != null && own.Count == 0; node = node.Parent)
            {
                Visible(node, own, middle);
            }
        }

        foreach (var drawable in own)
        {
            result[drawable] = halo;
        }

        own.Clear();
    }

    /// <summary>
    /// Puts the halo for the items a glowing drawable just added (from <paramref name="start"/>)
    /// in front of them in the list, so it lies behind the picture and over what is behind.
    /// </summary>
    internal static void InsertHalo(DrawContext context, List<DrawItem> items, int start, Color halo, List<DrawItem> copies, int screenWidth, int screenHeight)
    {
        copies.Clear();
        var end = items.Count;
        var reach = Reach * screenHeight / 1080f;
        for (var index = start; index < end; index++)
        {
            var item = items[index];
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
                    var copy = context.Target.NewItem(item.Source, item.Layer, item.Canvas, item.SortingOrder, item.Clips);
                    copy.Sprite = item.Sprite;
                    copy.PixelSize = item.PixelSize;
                    copy.Polygons = Moved(context, item.Polygons, offset);
                    copy.Tint = new Color(halo.R, halo.G, halo.B, (byte)(halo.A * alpha * (item.Tint.A / 255f)));
                    copy.Glow = true;
                    copies.Add(copy);
                }
            }
        }

        items.InsertRange(start, copies);
        copies.Clear();
    }

    private static DrawPolygon[] Moved(DrawContext context, IReadOnlyList<DrawPolygon> polygons, Vector2 offset)
    {
        var moved = context.NewPolygons(polygons.Count);
        for (var p = 0; p < moved.Length; p++)
        {
            var polygon = polygons[p];
            var corners = context.NewCorners(polygon.Corners.Length);
            for (var i = 0; i < corners.Length; i++)
            {
                corners[i] = new TexturedVertex(polygon.Corners[i].Position + offset, polygon.Corners[i].TextureCoordinate);
            }

            moved[p] = new DrawPolygon(corners, polygon.Color);
        }

        return moved;
    }

    private static bool TooBig(DrawItem item, int screenWidth, int screenHeight)
    {
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        var polygons = item.Polygons;
        for (var p = 0; p < polygons.Count; p++)
        {
            foreach (var corner in polygons[p].Corners)
            {
                left = MathF.Min(left, corner.Position.X);
                right = MathF.Max(right, corner.Position.X);
                bottom = MathF.Min(bottom, corner.Position.Y);
                top = MathF.Max(top, corner.Position.Y);
            }
        }

        return (right - left) * (top - bottom) > LargestShare * screenWidth * screenHeight;
    }

    /// <summary>The middle of the object's first active collider, if it has one.</summary>
    private static Vector2? Middle(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { IsActiveAndEnabled: true } collider)
            {
                return collider.Bounds.Center;
            }
        }

        return null;
    }

    /// <summary>
    /// The visible world pictures on the object and under it (not on a canvas), depth first;
    /// only sprites covering <paramref name="covering"/> when it is given.
    /// </summary>
    private static void Visible(SceneObject root, List<ISceneDrawable> found, Vector2? covering)
    {
        if (root.GetComponentInParent<Canvas>() != null)
        {
            return;
        }

        Walk(root, found, covering);
    }

    private static void Walk(SceneObject node, List<ISceneDrawable> found, Vector2? covering)
    {
        if (!node.ActiveInHierarchy)
        {
            // Its children are inactive too.
            return;
        }

        var components = node.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (!component.IsActiveAndEnabled || component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case SpriteRenderer sprite when sprite.color.A >= VisibleAlpha && sprite.DrawnSize.X > 0f && sprite.DrawnSize.Y > 0f
                    && (covering == null || Covers(sprite, covering.Value)):
                    found.Add(sprite);
                    break;
                case PolylineRenderer line when covering == null && line.color.A >= VisibleAlpha && line.points.Count > 0:
                    found.Add(line);
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], found, covering);
        }
    }

    private static bool Covers(SpriteRenderer sprite, Vector2 worldPoint)
    {
        var local = Vector3.Transform(new Vector3(worldPoint, 0f), Matrix.Invert(sprite.Transform.WorldMatrix));
        return sprite.LocalBounds.Contains(new Vector2(local.X, local.Y));
    }
}
