using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>
/// Cuts polygons down to convex masks (Sutherland–Hodgman), for sprites that show only
/// through a window, a turned frame or several nested ones. The subject may wind either
/// way and keeps its winding; masks may wind either way too. Texture coordinates are
/// interpolated where an edge is cut, so a clipped textured quad still maps the same texels.
/// <para>
/// Results are tidied: repeated corners and corners in the middle of a straight edge are
/// dropped, and anything without area (fully outside, or only touching a mask's border)
/// comes back empty. A convex subject gives a convex result, ready for
/// <see cref="Triangulation.Fan(int)"/>. A concave subject gives the right area, but the
/// pieces may be joined by zero-width seams along the mask's edges.
/// </para>
/// </summary>
public static class PolygonClipper
{
    /// <summary>The part of <paramref name="subject"/> inside the convex <paramref name="convexMask"/>.</summary>
    public static List<Vector2> Clip(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2> convexMask) =>
        ClipAll<Vector2, PlainCorners>(subject, new[] { convexMask });

    /// <summary>The part of a textured polygon inside the convex mask, texture coordinates carried along.</summary>
    public static List<TexturedVertex> Clip(IReadOnlyList<TexturedVertex> subject, IReadOnlyList<Vector2> convexMask) =>
        ClipAll<TexturedVertex, TexturedCorners>(subject, new[] { convexMask });

    /// <summary>The part of <paramref name="subject"/> inside every one of the convex masks.</summary>
    public static List<Vector2> ClipAll(IReadOnlyList<Vector2> subject, IEnumerable<IReadOnlyList<Vector2>> convexMasks) =>
        ClipAll<Vector2, PlainCorners>(subject, convexMasks);

    /// <summary>The part of a textured polygon inside every one of the convex masks.</summary>
    public static List<TexturedVertex> ClipAll(IReadOnlyList<TexturedVertex> subject, IEnumerable<IReadOnlyList<Vector2>> convexMasks) =>
        ClipAll<TexturedVertex, TexturedCorners>(subject, convexMasks);

    /// <summary>
    /// The part of a textured polygon inside every one of the convex masks, into
    /// <paramref name="result"/> (emptied first), with <paramref name="scratch"/> as working room:
    /// once the two lists have grown, nothing is allocated. For what is clipped every frame.
    /// </summary>
    public static void ClipAllInto(IReadOnlyList<TexturedVertex> subject, IReadOnlyList<Vector2[]> convexMasks, List<TexturedVertex> result, List<TexturedVertex> scratch) =>
        ClipAllInto<TexturedVertex, TexturedCorners>(subject, convexMasks, result, scratch);

    /// <summary>The same for a plain polygon: into kept lists, allocating nothing once they have grown.</summary>
    public static void ClipAllInto(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2[]> convexMasks, List<Vector2> result, List<Vector2> scratch) =>
        ClipAllInto<Vector2, PlainCorners>(subject, convexMasks, result, scratch);

    private static void ClipAllInto<T, TCorners>(IReadOnlyList<T> subject, IReadOnlyList<Vector2[]> convexMasks, List<T> result, List<T> scratch)
        where TCorners : struct, ICorners<T>
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(convexMasks);
        Start<T, TCorners>(subject, result);
        for (var m = 0; m < convexMasks.Count && result.Count > 0; m++)
        {
            ArgumentNullException.ThrowIfNull(convexMasks[m]);
            ClipOnce<T, TCorners>(result, convexMasks[m], scratch);
            Tidy<T, TCorners>(result);
        }
    }

    private static List<T> ClipAll<T, TCorners>(IReadOnlyList<T> subject, IEnumerable<IReadOnlyList<Vector2>> masks)
        where TCorners : struct, ICorners<T>
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(masks);
        var polygon = new List<T>(subject.Count + 4);
        var scratch = new List<T>(subject.Count + 4);
        Start<T, TCorners>(subject, polygon);
        foreach (var mask in masks)
        {
            ArgumentNullException.ThrowIfNull(mask);
            if (polygon.Count == 0)
            {
                break;
            }

            ClipOnce<T, TCorners>(polygon, mask, scratch);
            Tidy<T, TCorners>(polygon);
        }

        return polygon;
    }

    private static void Start<T, TCorners>(IReadOnlyList<T> subject, List<T> polygon)
        where TCorners : struct, ICorners<T>
    {
        polygon.Clear();
        for (var i = 0; i < subject.Count; i++)
        {
            polygon.Add(subject[i]);
        }

        Tidy<T, TCorners>(polygon);
    }

    /// <summary>Cuts the polygon down to one convex mask, in place; <paramref name="scratch"/> is working room.</summary>
    private static void ClipOnce<T, TCorners>(List<T> polygon, IReadOnlyList<Vector2> mask, List<T> scratch)
        where TCorners : struct, ICorners<T>
    {
        var corners = default(TCorners);
        var orientation = Polygon.Orientation(mask);
        if (orientation == 0)
        {
            // A mask without area shows nothing.
            polygon.Clear();
            return;
        }

        var input = polygon;
        var output = scratch;
        for (var edge = 0; edge < mask.Count && input.Count > 0; edge++)
        {
            var a = mask[edge];
            var b = mask[(edge + 1) % mask.Count];
            if (Vector2.DistanceSquared(a, b) <= Polygon.Tolerance * Polygon.Tolerance)
            {
                continue;
            }

            output.Clear();
            var previous = input[^1];
            var previousDistance = Polygon.InsideDistance(a, b, orientation, corners.PositionOf(previous));
            for (var i = 0; i < input.Count; i++)
            {
                var current = input[i];
                var distance = Polygon.InsideDistance(a, b, orientation, corners.PositionOf(current));
                var currentInside = distance >= -Polygon.Tolerance;
                var previousInside = previousDistance >= -Polygon.Tolerance;
                if (currentInside != previousInside)
                {
                    // The cut point, where the signed distance to the mask's edge is zero.
                    var t = Math.Clamp(previousDistance / (previousDistance - distance), 0f, 1f);
                    output.Add(corners.Lerp(previous, current, t));
                }

                if (currentInside)
                {
                    output.Add(current);
                }

                previous = current;
                previousDistance = distance;
            }

            (input, output) = (output, input);
        }

        if (!ReferenceEquals(input, polygon))
        {
            polygon.Clear();
            polygon.AddRange(input);
        }
    }

    /// <summary>Drops repeated and straight-through corners, in place; empties it when no area is left.</summary>
    private static void Tidy<T, TCorners>(List<T> polygon)
        where TCorners : struct, ICorners<T>
    {
        var corners = default(TCorners);
        var changed = true;
        while (changed && polygon.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < polygon.Count && polygon.Count >= 3; i++)
            {
                var before = polygon[(i + polygon.Count - 1) % polygon.Count];
                var here = polygon[i];
                var after = polygon[(i + 1) % polygon.Count];
                if (IsRedundant(corners, before, here, after))
                {
                    polygon.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }

        if (polygon.Count < 3)
        {
            polygon.Clear();
            return;
        }

        // The same measure as Polygon.Orientation, on the corners' positions.
        double sum = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = corners.PositionOf(polygon[i]);
            var b = corners.PositionOf(polygon[(i + 1) % polygon.Count]);
            sum += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }

        if (Math.Abs((float)(sum / 2)) <= Polygon.Tolerance * Polygon.Tolerance)
        {
            polygon.Clear();
        }
    }

    private static bool IsRedundant<T, TCorners>(TCorners corners, T before, T here, T after)
        where TCorners : struct, ICorners<T>
    {
        var p0 = corners.PositionOf(before);
        var p1 = corners.PositionOf(here);
        var p2 = corners.PositionOf(after);
        var span = p2 - p0;
        var spanLength = span.Length();
        if (Vector2.Distance(p0, p1) <= Polygon.Tolerance || spanLength <= Polygon.Tolerance)
        {
            // A repeat of the previous corner, or the tip of a spike that goes out and back.
            return corners.SameAttributes(before, here) || spanLength <= Polygon.Tolerance;
        }

        if (Math.Abs(Polygon.Cross(span, p1 - p0)) / spanLength > Polygon.Tolerance)
        {
            return false;
        }

        // On the straight line from before to after: redundant only if its texture
        // coordinate is also what the line would give there.
        var t = Vector2.Dot(p1 - p0, span) / (spanLength * spanLength);
        return corners.SameAttributes(corners.Lerp(before, after, t), here);
    }

    private interface ICorners<T>
    {
        Vector2 PositionOf(T corner);

        T Lerp(T from, T to, float t);

        bool SameAttributes(T a, T b);
    }

    private readonly struct PlainCorners : ICorners<Vector2>
    {
        public Vector2 PositionOf(Vector2 corner) => corner;

        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);

        public bool SameAttributes(Vector2 a, Vector2 b) => true;
    }

    private readonly struct TexturedCorners : ICorners<TexturedVertex>
    {
        private const float UvTolerance = 1e-4f;

        public Vector2 PositionOf(TexturedVertex corner) => corner.Position;

        public TexturedVertex Lerp(TexturedVertex from, TexturedVertex to, float t) => from.Lerp(to, t);

        public bool SameAttributes(TexturedVertex a, TexturedVertex b) =>
            Vector2.Distance(a.TextureCoordinate, b.TextureCoordinate) <= UvTolerance;
    }
}
