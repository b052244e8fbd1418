using Microsoft.Xna.Framework;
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

    // What the line was last drawn from, and the item it made.
    private DrawItem? drawn;
    private Matrix drawnMatrix;
    private float drawnWidth;
    private bool drawnLoop;
    private Vector2[] drawnPoints = Array.Empty<Vector2>();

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
        if (drawn != null && drawn.Source == this && drawn.Layer == context.Layer && drawn.Canvas == context.Canvas && drawn.Clips == context.Clips
            && drawn.SortingOrder == sortingOrder && drawn.Tint == color && drawnMatrix == matrix && drawnWidth == width && drawnLoop == loop
            && SamePoints())
        {
            // A still line is last frame's line: its outline is not built again.
            context.AddMade(drawn);
            return;
        }

        var pixelWidth = width * DrawContext.ScaleOf(matrix);
        var screen = points.Select(p => DrawContext.Apply(p, matrix)).ToList();
        drawn = context.AddPolygons(this, sortingOrder, Outline(screen, pixelWidth, loop), color);
        drawn.NoOverlap = true;
        drawnMatrix = matrix;
        drawnWidth = width;
        drawnLoop = loop;
        drawnPoints = points.ToArray();
    }

    private bool SamePoints()
    {
        if (drawnPoints.Length != points.Count)
        {
            return false;
        }

        for (var i = 0; i < drawnPoints.Length; i++)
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
        var count = screenPoints.Count;
        var segments = closed && count > 2 ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var quad = Shapes.Segment(screenPoints[i], screenPoints[(i + 1) % count], pixelWidth);
            if (quad != null)
            {
                pieces.Add(DrawPolygon.Solid(quad, Color.White));
            }
        }

        var radius = pixelWidth / 2f;
        var corners = Shapes.CornersFor(radius);
        foreach (var point in screenPoints)
        {
            pieces.Add(DrawPolygon.Solid(Shapes.Circle(point, radius, corners), Color.White));
        }

        return pieces;
    }
}
