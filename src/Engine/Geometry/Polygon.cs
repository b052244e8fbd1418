using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>
/// Small facts about polygons given as corner lists (the last corner joins the first).
/// Screen coordinates: x right, y down. In those, a positive <see cref="SignedArea"/> means
/// the corners go clockwise as seen on screen (top-left, top-right, bottom-right, ...).
/// </summary>
public static class Polygon
{
    /// <summary>Distance in pixels under which points and lines count as touching.</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>The shoelace area: positive for clockwise-on-screen corners, negative the other way.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        double sum = 0;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }

        return (float)(sum / 2);
    }

    public static float Area(IReadOnlyList<Vector2> corners) => Math.Abs(SignedArea(corners));

    /// <summary>
    /// True when the point is inside the convex polygon or on its border (within
    /// <see cref="Tolerance"/>). Either winding works; a polygon without area contains nothing.
    /// </summary>
    public static bool ContainsPoint(IReadOnlyList<Vector2> convex, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(convex);
        var orientation = Orientation(convex);
        if (orientation == 0)
        {
            return false;
        }

        for (var i = 0; i < convex.Count; i++)
        {
            if (InsideDistance(convex[i], convex[(i + 1) % convex.Count], orientation, point) < -Tolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>+1 for clockwise-on-screen corners, -1 for the other way, 0 without area (or under three corners).</summary>
    public static int Orientation(IReadOnlyList<Vector2> corners)
    {
        if (corners.Count < 3)
        {
            return 0;
        }

        var area = SignedArea(corners);
        return Math.Abs(area) <= Tolerance * Tolerance ? 0 : Math.Sign(area);
    }

    /// <summary>
    /// How far the point is on the inner side of the edge a→b of a polygon with the given
    /// orientation; negative outside.
    /// </summary>
    internal static float InsideDistance(Vector2 a, Vector2 b, int orientation, Vector2 point)
    {
        var edge = b - a;
        var length = edge.Length();
        if (length <= 0)
        {
            return 0;
        }

        return orientation * Cross(edge, point - a) / length;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
