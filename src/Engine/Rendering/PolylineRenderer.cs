using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// A line through points, with round joins and ends: ropes, wires, paths traced by the
/// player. Points are local to the object, or world coordinates with
/// <see cref="useWorldSpace"/>; under a canvas they are canvas units and the width is too.
/// Joins are discs over the segments; the drawing covers each pixel once, so a see-through
/// colour stays even where pieces overlap.
/// </summary>
public sealed class PolylineRenderer : Component, ISceneDrawable, IDrawOrder, ITinted
{
    public List<Vector2> points = new();

    public bool useWorldSpace;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Width in world units (canvas units under a canvas).</summary>
    public float width = 0.1f;

    public Color color = Color.White;

    public int sortingOrder;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    // What the line was last drawn from, and the item it made: the line's own, handed to each
    // list as a copy. Its outline is written over when the line changes, unless a kept list
    // has seen it; then the line starts new buffers.
    private DrawItem? drawn;
    private List<DrawPolygon> outline = new();
    private bool outlineKept;
    private DrawLayer drawnLayer;
    private Canvas? drawnCanvas;
    private IReadOnlyList<Vector2[]>? drawnClips;
    private int drawnOrder;
    private Color drawnColor;
    private Matrix drawnMatrix;
    private float drawnWidth;
    private bool drawnLoop;
    private readonly List<Vector2> drawnPoints = new();
    private readonly List<Vector2> screen = new();

    public void SetPoints(IEnumerable<Vector2> newPoints)
    {
        points.Clear();
        points.AddRange(newPoints);
    }

    public void CollectDrawing(DrawContext context)
    {
        if (points.Count == 0 || width <= 0f)
        {
            return;
        }

        var matrix = useWorldSpace ? context.WorldToScreen : context.LocalToScreen(Transform);
        if (drawn == null || !DrawnFrom(context, matrix))
        {
            // A still line is last frame's line: its outline is only built when something changed.
            Redraw(context, matrix);
        }

        context.AddMade(drawn);
        outlineKept |= !context.Reusing;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(drawn))]
    private void Redraw(DrawContext context, Matrix matrix)
    {
        if (drawn == null || outlineKept)
        {
            drawn = new DrawItem(this, context.Layer, context.Canvas, sortingOrder, context.Clips);
            outline = new List<DrawPolygon>();
            outlineKept = false;
        }

        screen.Clear();
        foreach (var point in points)
        {
            screen.Add(DrawContext.Apply(point, matrix));
        }

        OutlineInto(outline, screen, width * DrawContext.ScaleOf(matrix), loop);
        drawn.Reset(this, context.Layer, context.Canvas, sortingOrder, context.Clips);
        drawn.Polygons = outline;
        drawn.Tint = color;
        drawn.NoOverlap = true;
        drawnLayer = context.Layer;
        drawnCanvas = context.Canvas;
        drawnClips = context.Clips;
        drawnOrder = sortingOrder;
        drawnColor = color;
        drawnMatrix = matrix;
        drawnWidth = width;
        drawnLoop = loop;
        drawnPoints.Clear();
        drawnPoints.AddRange(points);
    }

    private bool DrawnFrom(DrawContext context, Matrix matrix) =>
        drawnLayer == context.Layer && drawnCanvas == context.Canvas && ReferenceEquals(drawnClips, context.Clips)
        && drawnOrder == sortingOrder && drawnColor == color && drawnMatrix == matrix && drawnWidth == width && drawnLoop == loop
        && SamePoints();

    private bool SamePoints()
    {
        if (drawnPoints.Count != points.Count)
        {
            return false;
        }

        for (var i = 0; i < drawnPoints.Count; i++)
        {
            if (drawnPoints[i] != points[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The convex pieces of a round-jointed line through screen points.</summary>
    public static List<DrawPolygon> Outline(IReadOnlyList<Vector2> screenPoints, float pixelWidth, bool closed)
    {
        var pieces = new List<DrawPolygon>();
        OutlineInto(pieces, screenPoints, pixelWidth, closed);
        return pieces;
    }

    /// <summary>The same pieces into a list, writing over the corner arrays it already holds where their sizes fit.</summary>
    private static void OutlineInto(List<DrawPolygon> pieces, IReadOnlyList<Vector2> screenPoints, float pixelWidth, bool closed)
    {
        var made = 0;
        var count = screenPoints.Count;
        var segments = closed && count > 2 ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            // The rectangle around the segment, as Shapes.Segment makes it; none where the points meet.
            var a = screenPoints[i];
            var b = screenPoints[(i + 1) % count];
            var along = b - a;
            var length = along.Length();
            if (length < 1e-5f)
            {
                continue;
            }

            var side = new Vector2(-along.Y, along.X) / length * (pixelWidth / 2f);
            var quad = Piece(pieces, made++, 4);
            quad[0] = new TexturedVertex(a - side, Vector2.Zero);
            quad[1] = new TexturedVertex(b - side, Vector2.Zero);
            quad[2] = new TexturedVertex(b + side, Vector2.Zero);
            quad[3] = new TexturedVertex(a + side, Vector2.Zero);
        }

        var radius = pixelWidth / 2f;
        var corners = Shapes.CornersFor(radius);
        for (var p = 0; p < count; p++)
        {
            // A disc at each point, as Shapes.Circle makes it.
            var center = screenPoints[p];
            var disc = Piece(pieces, made++, corners);
            for (var i = 0; i < corners; i++)
            {
                var angle = MathHelper.TwoPi * i / corners;
                disc[i] = new TexturedVertex(center + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle))), Vector2.Zero);
            }
        }

        pieces.RemoveRange(made, pieces.Count - made);
    }

    /// <summary>The corners of the piece at an index, written over when the one there has as many, else new.</summary>
    private static TexturedVertex[] Piece(List<DrawPolygon> pieces, int index, int corners)
    {
        if (index < pieces.Count && pieces[index].Corners.Length == corners)
        {
            return pieces[index].Corners;
        }

        var made = new DrawPolygon(new TexturedVertex[corners], Color.White);
        if (index < pieces.Count)
        {
            pieces[index] = made;
        }
        else
        {
            pieces.Add(made);
        }

        return made.Corners;
    }
}
