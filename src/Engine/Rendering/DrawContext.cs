using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// A component that puts something on screen. The draw list builder calls
/// <see cref="CollectDrawing"/> once a frame for every active and enabled drawable: in the world
/// in sorting order, on canvases in hierarchy order. It must only describe what to draw
/// (through the context); the graphics device is never in reach here.
/// </summary>
public interface ISceneDrawable
{
    void CollectDrawing(DrawContext context);
}

/// <summary>
/// What a drawable needs to describe itself: where world or canvas coordinates land on the
/// screen, which clip polygons are in force, and methods that add draw items.
/// </summary>
public sealed class DrawContext
{
    private static long builds;
    private List<DrawItem> items;

    internal DrawContext(DrawList target)
    {
        Target = target;
        items = target.ItemList;
        Build = Interlocked.Increment(ref builds);
    }

    /// <summary>The list being built.</summary>
    internal DrawList Target { get; private set; }

    /// <summary>Numbers the builds, so that what one build handed out is known from what earlier ones did.</summary>
    internal long Build { get; private set; }

    /// <summary>
    /// Whether the list is reused: what a drawable hands it needs to last only until the next
    /// build, so a drawable may write its buffers over, unless a kept list holds them.
    /// </summary>
    internal bool Reusing => Target.Reused;

    public DrawLayer Layer { get; internal set; }

    /// <summary>The canvas being drawn, for canvas items.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>World coordinates to screen pixels: the camera's matrix, or the identity on a canvas.</summary>
    public Matrix WorldToScreen { get; internal set; } = Matrix.Identity;

    /// <summary>The masks around the drawable, as convex polygons in screen pixels.</summary>
    public IReadOnlyList<Vector2[]> Clips { get; internal set; } = Array.Empty<Vector2[]>();

    /// <summary>Screen pixels per world unit (or per canvas-root unit) along x.</summary>
    public float WorldPixelScale => ScaleOf(WorldToScreen);

    /// <summary>Starts the next build of a reused list with this context.</summary>
    internal void Restart(DrawList target)
    {
        Target = target;
        items = target.ItemList;
        Build = Interlocked.Increment(ref builds);
        Layer = DrawLayer.World;
        Canvas = null;
        WorldToScreen = Matrix.Identity;
        Clips = Array.Empty<Vector2[]>();
    }

    /// <summary>Where a transform's local coordinates land on the screen.</summary>
    public Matrix LocalToScreen(Transform transform) => transform.WorldMatrix * WorldToScreen;

    /// <summary>How many screen pixels one unit along a matrix's x axis covers.</summary>
    public static float ScaleOf(Matrix matrix) => new Vector2(matrix.M11, matrix.M12).Length();

    /// <summary>
    /// Adds a rectangle in local coordinates, filled with the sprite (or plain colour when
    /// there is none), turned, scaled and placed by the matrix.
    /// </summary>
    public DrawItem AddQuad(Component source, int sortingOrder, Sprite? sprite, Matrix localToScreen, Rectangle2 local, Color tint, bool flipX = false, bool flipY = false)
    {
        // A quad made from the very same things as last frame shows the same: a still scene
        // draws last frame's corners again instead of working them out anew.
        var inputs = new QuadInputs(Layer, Canvas, sortingOrder, Clips, sprite, localToScreen, local, tint, flipX, flipY);
        var memo = Quads.GetOrCreateValue(source);
        if (memo.Find(inputs, this) is { } same)
        {
            return AddMade(same);
        }

        var made = memo.Overwritable(this) ?? new DrawItem(source, Layer, Canvas, sortingOrder, Clips);
        MakeQuad(made, source, sortingOrder, sprite, localToScreen, local, tint, flipX, flipY);
        memo.Remember(inputs, made, this);
        return AddMade(made);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, DrawMemo<QuadInputs>> Quads = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, DrawMemo<TextInputs>> Texts = new();

    /// <summary>Fills an item with a quad, writing over its corners when it already has some.</summary>
    private void MakeQuad(DrawItem item, Component source, int sortingOrder, Sprite? sprite, Matrix localToScreen, Rectangle2 local, Color tint, bool flipX, bool flipY)
    {
        var bottomLeft = Apply(new Vector2(local.X, local.Y), localToScreen);
        var topLeft = Apply(new Vector2(local.X, local.Top), localToScreen);
        var topRight = Apply(new Vector2(local.Right, local.Top), localToScreen);
        var bottomRight = Apply(new Vector2(local.Right, local.Y), localToScreen);

        float u0 = flipX ? 1f : 0f, u1 = flipX ? 0f : 1f;
        float vTop = flipY ? 1f : 0f, vBottom = flipY ? 0f : 1f;
        var polygons = item.Polygons as DrawPolygon[] is { Length: 1 } own && own[0].Corners is { Length: 4 } ? own : new[] { new DrawPolygon(new TexturedVertex[4], Color.White) };
        var corners = polygons[0].Corners;
        corners[0] = new TexturedVertex(bottomLeft, new Vector2(u0, vBottom));
        corners[1] = new TexturedVertex(topLeft, new Vector2(u0, vTop));
        corners[2] = new TexturedVertex(topRight, new Vector2(u1, vTop));
        corners[3] = new TexturedVertex(bottomRight, new Vector2(u1, vBottom));

        item.Reset(source, Layer, Canvas, sortingOrder, Clips);
        item.Sprite = sprite;
        item.Tint = tint;
        item.Polygons = polygons;
        if (sprite != null)
        {
            item.PixelSize = PixelSizeFor(Vector2.Distance(topLeft, topRight), Vector2.Distance(bottomLeft, topLeft));
        }
    }

    /// <summary>Adds polygons already in screen pixels, plain or sampling a sprite at the given pixel size.</summary>
    public DrawItem AddPolygons(Component source, int sortingOrder, IReadOnlyList<DrawPolygon> polygons, Color tint, Sprite? sprite = null, Point pixelSize = default)
    {
        var item = Target.NewItem(source, Layer, Canvas, sortingOrder, Clips);
        item.Sprite = sprite;
        item.PixelSize = sprite == null ? Point.Zero : new Point(Math.Max(1, pixelSize.X), Math.Max(1, pixelSize.Y));
        item.Tint = tint;
        item.Polygons = polygons;
        items.Add(item);
        return item;
    }

    /// <summary>As <see cref="AddText(Component, int, TextRun, Color)"/>, handing out last frame's item when nothing changed.</summary>
    public DrawItem AddText(Component source, int sortingOrder, TextLayoutResult layout, float pixelFontSize, bool bold, Matrix layoutToScreen, Color tint)
    {
        var inputs = new TextInputs(Layer, Canvas, sortingOrder, Clips, layout, pixelFontSize, bold, layoutToScreen, tint);
        var memo = Texts.GetOrCreateValue(source);
        if (memo.Find(inputs, this) is { } same)
        {
            return AddMade(same);
        }

        var made = memo.Overwritable(this);
        if (made?.Text is { } run)
        {
            run.Set(layout, pixelFontSize, bold, layoutToScreen);
        }
        else
        {
            run = new TextRun(layout, pixelFontSize, bold, layoutToScreen);
        }

        made ??= new DrawItem(source, Layer, Canvas, sortingOrder, Clips);
        made.Reset(source, Layer, Canvas, sortingOrder, Clips);
        made.Text = run;
        made.Tint = tint;
        memo.Remember(inputs, made, this);
        return AddMade(made);
    }

    /// <summary>
    /// Draws again what an item made in an earlier frame (or just now, kept by its maker) shows:
    /// a reused list takes it into one of its own items, sharing its corners; a kept list gets
    /// a copy with a polygon list of its own.
    /// </summary>
    internal DrawItem AddMade(DrawItem item)
    {
        DrawItem again;
        if (Reusing)
        {
            again = Target.NewItem(item.Source, item.Layer, item.Canvas, item.SortingOrder, item.Clips);
            again.CopyFrom(item);
        }
        else
        {
            again = item.Again();
        }

        items.Add(again);
        return again;
    }

    public DrawItem AddText(Component source, int sortingOrder, TextRun run, Color tint)
    {
        var item = Target.NewItem(source, Layer, Canvas, sortingOrder, Clips);
        item.Text = run;
        item.Tint = tint;
        items.Add(item);
        return item;
    }

    /// <summary>Corners that last as long as this build's list: a reused list hands out its own again next build.</summary>
    internal TexturedVertex[] NewCorners(int count) => Target.NewCorners(count);

    /// <summary>Polygons that last as long as this build's list.</summary>
    internal DrawPolygon[] NewPolygons(int count) => Target.NewPolygons(count);

    /// <summary>The texture size for a picture covering so many screen pixels: rounded up, at least one.</summary>
    public static Point PixelSizeFor(float width, float height) =>
        new(Math.Max(1, (int)MathF.Ceiling(width - 0.01f)), Math.Max(1, (int)MathF.Ceiling(height - 0.01f)));

    public static Vector2 Apply(Vector2 point, Matrix matrix)
    {
        var v = Vector3.Transform(new Vector3(point, 0f), matrix);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>Everything a quad's item is made from.</summary>
internal readonly record struct QuadInputs(
    DrawLayer Layer, Canvas? Canvas, int SortingOrder, IReadOnlyList<Vector2[]> Clips, Sprite? Sprite,
    Matrix LocalToScreen, Rectangle2 Local, Color Tint, bool FlipX, bool FlipY);

/// <summary>Everything a text's item is made from.</summary>
internal readonly record struct TextInputs(
    DrawLayer Layer, Canvas? Canvas, int SortingOrder, IReadOnlyList<Vector2[]> Clips, TextLayoutResult Layout, float PixelFontSize, bool Bold, Matrix LayoutToScreen, Color Tint);

/// <summary>
/// The last few items one component made (a picture and its shadow, say), with what they were
/// made from. The items are the memo's own, never a list's: lists take copies. An item that
/// only reused lists have seen, and not in the build under way, may be written over with
/// something new; one a kept list has seen never changes again.
/// </summary>
internal sealed class DrawMemo<TInputs>
    where TInputs : struct, IEquatable<TInputs>
{
    private const int Size = 4;
    private readonly TInputs[] inputs = new TInputs[Size];
    private readonly DrawItem?[] made = new DrawItem?[Size];
    private readonly long[] lastBuild = new long[Size];
    private readonly bool[] kept = new bool[Size];
    private int next;
    private int overwriting = -1;

    public DrawItem? Find(in TInputs wanted, DrawContext context)
    {
        for (var i = 0; i < Size; i++)
        {
            if (made[i] != null && inputs[i].Equals(wanted))
            {
                Seen(i, context);
                return made[i];
            }
        }

        return null;
    }

    /// <summary>An item of the memo's that this build may write over, when there is one; <see cref="Remember"/> then keeps it in its place.</summary>
    public DrawItem? Overwritable(DrawContext context)
    {
        overwriting = -1;
        if (!context.Reusing)
        {
            return null;
        }

        for (var k = 0; k < Size; k++)
        {
            var i = (next + k) % Size;
            if (made[i] != null && !kept[i] && lastBuild[i] != context.Build)
            {
                overwriting = i;
                return made[i];
            }
        }

        return null;
    }

    public void Remember(in TInputs from, DrawItem item, DrawContext context)
    {
        var at = overwriting >= 0 && made[overwriting] == item ? overwriting : next;
        overwriting = -1;
        inputs[at] = from;
        made[at] = item;
        kept[at] = false;
        Seen(at, context);
        next = (at + 1) % Size;
    }

    private void Seen(int i, DrawContext context)
    {
        lastBuild[i] = context.Build;
        kept[i] |= !context.Reusing;
    }
}
