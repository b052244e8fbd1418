using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>Whether an item was drawn with the camera or on a canvas over the world.</summary>
public enum DrawLayer
{
    World = 0,
    Canvas = 1,
}

/// <summary>
/// One convex polygon of a draw item, in screen pixels (bottom-left origin, y up), with
/// texture coordinates (0, 0 the texture's top left) and a straight-alpha colour.
/// </summary>
public readonly record struct DrawPolygon(TexturedVertex[] Corners, Color Color)
{
    public static DrawPolygon Solid(IReadOnlyList<Vector2> corners, Color color)
    {
        var textured = new TexturedVertex[corners.Count];
        for (var i = 0; i < textured.Length; i++)
        {
            textured[i] = new TexturedVertex(corners[i], Vector2.Zero);
        }

        return new DrawPolygon(textured, color);
    }
}

/// <summary>
/// Text to draw: lines laid out in pixels at <see cref="PixelFontSize"/> (x right, y down from
/// the top left of the text box) and the matrix that takes those pixels to the screen.
/// </summary>
public sealed record TextRun(TextLayoutResult Layout, float PixelFontSize, bool Bold, Matrix LayoutToScreen);

/// <summary>
/// One thing to draw, as the draw list builder decided it: what (a sprite, plain colour or
/// text), where (polygons in screen pixels), with which tint and which clip polygons. Built
/// by pure code, so tests can check it without a graphics device.
/// </summary>
public sealed class DrawItem
{
    internal DrawItem(Component source, DrawLayer layer, Canvas? canvas, int sortingOrder, IReadOnlyList<Vector2[]> clips)
    {
        Source = source;
        Layer = layer;
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Clips = clips;
    }

    /// <summary>The component that asked for it.</summary>
    public Component Source { get; }

    public DrawLayer Layer { get; }

    /// <summary>The canvas it belongs to, for canvas items.</summary>
    public Canvas? Canvas { get; }

    public int SortingOrder { get; }

    /// <summary>The sprite whose texture the polygons sample; null for plain colour and text.</summary>
    public Sprite? Sprite { get; internal set; }

    /// <summary>The texture size in pixels the screen needs for <see cref="Sprite"/>.</summary>
    public Point PixelSize { get; internal set; }

    public IReadOnlyList<DrawPolygon> Polygons { get; internal set; } = Array.Empty<DrawPolygon>();

    /// <summary>Text glyphs to draw instead of polygons.</summary>
    public TextRun? Text { get; internal set; }

    /// <summary>
    /// Each pixel is covered once even where polygons overlap (the joins of a see-through
    /// line), so overlaps do not show darker.
    /// </summary>
    public bool NoOverlap { get; internal set; }

    /// <summary>
    /// Drawn as a silhouette: the texture's shape filled with the tint's colour (a hover
    /// halo), not the texture's own colours.
    /// </summary>
    public bool Glow { get; internal set; }

    /// <summary>Straight-alpha colour that multiplies every polygon's colour.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Convex clip polygons in screen pixels; only what lies inside all of them shows.</summary>
    public IReadOnlyList<Vector2[]> Clips { get; }

    /// <summary>
    /// A new item showing the same as this one, for a frame that draws it again: its polygons
    /// are a new list of the same corners, so each frame's list stays its own while the corner
    /// arrays, the bulk of an item, are made once.
    /// </summary>
    internal DrawItem Again() => new(Source, Layer, Canvas, SortingOrder, Clips)
    {
        Sprite = Sprite,
        PixelSize = PixelSize,
        Polygons = Polygons.Count == 0 ? Polygons : Polygons.ToArray(),
        Text = Text,
        NoOverlap = NoOverlap,
        Glow = Glow,
        Tint = Tint,
    };

    /// <summary>The polygons cut down to the clip polygons; empty ones are left out.</summary>
    public List<DrawPolygon> ClippedPolygons()
    {
        var result = new List<DrawPolygon>(Polygons.Count);
        ClippedPolygons(result);
        return result;
    }

    /// <summary>The same, into a list the caller keeps (cleared first).</summary>
    public void ClippedPolygons(List<DrawPolygon> result)
    {
        result.Clear();
        foreach (var polygon in Polygons)
        {
            if (Clips.Count == 0)
            {
                result.Add(polygon);
                continue;
            }

            var clipped = PolygonClipper.ClipAll(polygon.Corners, Clips);
            if (clipped.Count >= 3)
            {
                result.Add(new DrawPolygon(clipped.ToArray(), polygon.Color));
            }
        }
    }

    public override string ToString() =>
        $"{Source.GetType().Name} '{Source.SceneObject.Path}' {(Sprite != null ? Sprite.ContentPath : Text != null ? "text" : "solid")}{(Glow ? " glow" : string.Empty)} clips {Clips.Count}";
}

/// <summary>Everything one frame draws, in order: the world, then the canvases.</summary>
public sealed class DrawList
{
    internal DrawList(int width, int height, Color background, IReadOnlyList<DrawItem> items)
    {
        Width = width;
        Height = height;
        Background = background;
        Items = items;
    }

    /// <summary>The screen size the list was built for.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The main camera's background, or black without a camera.</summary>
    public Color Background { get; }

    public IReadOnlyList<DrawItem> Items { get; }

    /// <summary>
    /// Whether drawing this list gives the same picture as drawing <paramref name="other"/>:
    /// the same size and background and, in order, items with the same sprite and texture
    /// size, polygons, text, tint, clips and manner. Which component asked does not matter.
    /// </summary>
    public bool SamePicture(DrawList? other)
    {
        if (other == null || other.Width != Width || other.Height != Height || other.Background != Background || other.Items.Count != Items.Count)
        {
            return false;
        }

        for (var i = 0; i < Items.Count; i++)
        {
            if (!SameItem(Items[i], other.Items[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Every distinct sprite and the largest pixel size any item needs of it.</summary>
    public Dictionary<Sprite, Point> SpriteSizes()
    {
        var sizes = new Dictionary<Sprite, Point>();
        foreach (var item in Items)
        {
            if (item.Sprite == null)
            {
                continue;
            }

            sizes[item.Sprite] = sizes.TryGetValue(item.Sprite, out var known)
                ? new Point(Math.Max(known.X, item.PixelSize.X), Math.Max(known.Y, item.PixelSize.Y))
                : item.PixelSize;
        }

        return sizes;
    }

    private static bool SameItem(DrawItem a, DrawItem b)
    {
        if (a.Sprite != b.Sprite || a.PixelSize != b.PixelSize || a.Tint != b.Tint || a.Glow != b.Glow || a.NoOverlap != b.NoOverlap
            || a.Polygons.Count != b.Polygons.Count || a.Clips.Count != b.Clips.Count || !SameText(a.Text, b.Text))
        {
            return false;
        }

        for (var i = 0; i < a.Polygons.Count; i++)
        {
            if (a.Polygons[i].Color != b.Polygons[i].Color || !a.Polygons[i].Corners.AsSpan().SequenceEqual(b.Polygons[i].Corners))
            {
                return false;
            }
        }

        for (var i = 0; i < a.Clips.Count; i++)
        {
            if (!a.Clips[i].AsSpan().SequenceEqual(b.Clips[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameText(TextRun? a, TextRun? b)
    {
        if (a == null || b == null)
        {
            return a == b;
        }

        if (a.PixelFontSize != b.PixelFontSize || a.Bold != b.Bold || a.LayoutToScreen != b.LayoutToScreen)
        {
            return false;
        }

        var lines = a.Layout.Lines;
        var others = b.Layout.Lines;
        if (lines.Count != others.Count)
        {
            return false;
        }

        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] != others[i])
            {
                return false;
            }
        }

        return true;
    }
}
