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
public sealed record TextRun(TextLayoutResult Layout, float PixelFontSize, bool Bold, Matrix LayoutToScreen)
{
    // Settable inside the engine: a reused list's text run is written over, not made anew.
    public TextLayoutResult Layout { get; internal set; } = Layout;

    public float PixelFontSize { get; internal set; } = PixelFontSize;

    public bool Bold { get; internal set; } = Bold;

    public Matrix LayoutToScreen { get; internal set; } = LayoutToScreen;

    internal void Set(TextLayoutResult layout, float pixelFontSize, bool bold, Matrix layoutToScreen)
    {
        Layout = layout;
        PixelFontSize = pixelFontSize;
        Bold = bold;
        LayoutToScreen = layoutToScreen;
    }
}

/// <summary>
/// One thing to draw, as the draw list builder decided it: what (a sprite, plain colour or
/// text), where (polygons in screen pixels), with which tint and which clip polygons. Built
/// by pure code, so tests can check it without a graphics device.
/// </summary>
public sealed class DrawItem
{
    internal DrawItem(Component source, DrawLayer layer, Canvas? canvas, int sortingOrder, IReadOnlyList<Vector2[]> clips) =>
        Reset(source, layer, canvas, sortingOrder, clips);

    /// <summary>The component that asked for it.</summary>
    public Component Source { get; private set; }

    public DrawLayer Layer { get; private set; }

    /// <summary>The canvas it belongs to, for canvas items.</summary>
    public Canvas? Canvas { get; private set; }

    public int SortingOrder { get; private set; }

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
    public IReadOnlyList<Vector2[]> Clips { get; private set; }

    /// <summary>
    /// A new item showing the same as this one, for a frame that draws it again: its polygons
    /// are a new list of the same corners, so each frame's list stays its own while the corner
    /// arrays, the bulk of an item, are made once.
    /// </summary>
    internal DrawItem Again()
    {
        var again = new DrawItem(Source, Layer, Canvas, SortingOrder, Clips);
        again.CopyFrom(this);
        again.Polygons = Polygons.Count == 0 ? Polygons : Polygons.ToArray();
        return again;
    }

    /// <summary>Makes the item blank for a new owner: a reused list's items are written over frame after frame.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Source), nameof(Clips))]
    internal void Reset(Component source, DrawLayer layer, Canvas? canvas, int sortingOrder, IReadOnlyList<Vector2[]> clips)
    {
        Source = source;
        Layer = layer;
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Clips = clips;
        Sprite = null;
        PixelSize = Point.Zero;
        Polygons = Array.Empty<DrawPolygon>();
        Text = null;
        NoOverlap = false;
        Glow = false;
        Tint = Color.White;
    }

    /// <summary>Shows what <paramref name="other"/> shows, sharing its polygons and text.</summary>
    internal void CopyFrom(DrawItem other)
    {
        Reset(other.Source, other.Layer, other.Canvas, other.SortingOrder, other.Clips);
        Sprite = other.Sprite;
        PixelSize = other.PixelSize;
        Polygons = other.Polygons;
        Text = other.Text;
        NoOverlap = other.NoOverlap;
        Glow = other.Glow;
        Tint = other.Tint;
    }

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

/// <summary>
/// Everything one frame draws, in order: the world, then the canvases. A list is either kept
/// (made for its caller, never changed afterwards) or reused: the window's frame list is
/// built into the same items and arrays frame after frame, so a frame makes no garbage, and
/// what it holds is good until the next build.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> items = new();

    // A reused list's items and arrays, handed out again at each build.
    private readonly List<DrawItem>? slots;
    private readonly FrameArrays<TexturedVertex>? corners;
    private readonly FrameArrays<DrawPolygon>? polygons;
    private readonly FrameArrays<Vector2>? points;
    private readonly FrameArrays<Vector2[]>? clipSets;
    private readonly List<TextRun>? texts;
    private int usedSlots;
    private int usedTexts;

    internal DrawList(bool reused)
    {
        if (reused)
        {
            slots = new List<DrawItem>();
            corners = new FrameArrays<TexturedVertex>();
            polygons = new FrameArrays<DrawPolygon>();
            points = new FrameArrays<Vector2>();
            clipSets = new FrameArrays<Vector2[]>();
            texts = new List<TextRun>();
        }
    }

    /// <summary>A list of the given items, put together by hand (by tests and tools), not built from a scene.</summary>
    internal static DrawList Of(int width, int height, Color background, IEnumerable<DrawItem> items)
    {
        var list = new DrawList(reused: false);
        list.Begin(width, height);
        list.Background = background;
        list.items.AddRange(items);
        return list;
    }

    /// <summary>The screen size the list was built for.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The main camera's background, or black without a camera.</summary>
    public Color Background { get; internal set; } = Color.Black;

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>Whether the list is built again into the same objects, so what it holds lasts one build.</summary>
    internal bool Reused => slots != null;

    internal List<DrawItem> ItemList => items;

    /// <summary>Empties the list for a build at the given screen size; a reused list takes its items and arrays back.</summary>
    internal void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        Background = Color.Black;
        items.Clear();
        usedSlots = 0;
        usedTexts = 0;
        corners?.Reset();
        polygons?.Reset();
        points?.Reset();
        clipSets?.Reset();
    }

    /// <summary>A blank item for this list: one of a reused list's own, or a new one.</summary>
    internal DrawItem NewItem(Component source, DrawLayer layer, Canvas? canvas, int sortingOrder, IReadOnlyList<Vector2[]> clips)
    {
        if (slots == null)
        {
            return new DrawItem(source, layer, canvas, sortingOrder, clips);
        }

        if (usedSlots == slots.Count)
        {
            slots.Add(new DrawItem(source, layer, canvas, sortingOrder, clips));
        }

        var item = slots[usedSlots++];
        item.Reset(source, layer, canvas, sortingOrder, clips);
        return item;
    }

    /// <summary>An array of corners that lasts as long as this build of the list.</summary>
    internal TexturedVertex[] NewCorners(int count) => corners?.Rent(count) ?? new TexturedVertex[count];

    /// <summary>An array of polygons that lasts as long as this build of the list.</summary>
    internal DrawPolygon[] NewPolygons(int count) => polygons?.Rent(count) ?? new DrawPolygon[count];

    /// <summary>
    /// Makes this list show what <paramref name="other"/> shows, with copies of all its corners,
    /// clips and texts: a picture kept to compare the next frame against, whatever becomes of
    /// the other list's arrays.
    /// </summary>
    internal void CopyPicture(DrawList other)
    {
        Begin(other.Width, other.Height);
        Background = other.Background;
        foreach (var item in other.items)
        {
            var copy = NewItem(item.Source, item.Layer, item.Canvas, item.SortingOrder, CopyClips(item.Clips));
            copy.Sprite = item.Sprite;
            copy.PixelSize = item.PixelSize;
            copy.Tint = item.Tint;
            copy.NoOverlap = item.NoOverlap;
            copy.Glow = item.Glow;
            copy.Text = item.Text == null ? null : CopyText(item.Text);
            if (item.Polygons.Count > 0)
            {
                var copied = NewPolygons(item.Polygons.Count);
                for (var i = 0; i < copied.Length; i++)
                {
                    var polygon = item.Polygons[i];
                    var corners = NewCorners(polygon.Corners.Length);
                    polygon.Corners.AsSpan().CopyTo(corners);
                    copied[i] = new DrawPolygon(corners, polygon.Color);
                }

                copy.Polygons = copied;
            }

            items.Add(copy);
        }
    }

    private IReadOnlyList<Vector2[]> CopyClips(IReadOnlyList<Vector2[]> clips)
    {
        if (clips.Count == 0)
        {
            return Array.Empty<Vector2[]>();
        }

        var copy = clipSets?.Rent(clips.Count) ?? new Vector2[clips.Count][];
        for (var i = 0; i < copy.Length; i++)
        {
            var clip = points?.Rent(clips[i].Length) ?? new Vector2[clips[i].Length];
            clips[i].AsSpan().CopyTo(clip);
            copy[i] = clip;
        }

        return copy;
    }

    private TextRun CopyText(TextRun run)
    {
        if (texts == null)
        {
            return run with { };
        }

        if (usedTexts == texts.Count)
        {
            texts.Add(run with { });
        }

        var copy = texts[usedTexts++];
        copy.Set(run.Layout, run.PixelFontSize, run.Bold, run.LayoutToScreen);
        return copy;
    }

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

/// <summary>
/// Arrays handed out during one build of a reused list, by length, and taken back all at once
/// when the list is built again.
/// </summary>
internal sealed class FrameArrays<T>
{
    private readonly Dictionary<int, Shelf> shelves = new();

    public T[] Rent(int length)
    {
        if (length == 0)
        {
            return Array.Empty<T>();
        }

        if (!shelves.TryGetValue(length, out var shelf))
        {
            shelf = new Shelf();
            shelves[length] = shelf;
        }

        if (shelf.Used == shelf.Arrays.Count)
        {
            shelf.Arrays.Add(new T[length]);
        }

        return shelf.Arrays[shelf.Used++];
    }

    public void Reset()
    {
        foreach (var shelf in shelves.Values)
        {
            shelf.Used = 0;
        }
    }

    private sealed class Shelf
    {
        public List<T[]> Arrays { get; } = new();

        public int Used { get; set; }
    }
}
