using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>Where two line segments cross, for hit tests and mask edges.</summary>
public static class Segment
{
    private const float ParameterTolerance = 1e-6f;

    /// <summary>
    /// The single point shared by segments a1-a2 and b1-b2, end points included. Parallel
    /// segments give false, also when they overlap: they share no single point.
    /// </summary>
    public static bool TryIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 point) =>
        TryIntersect(a1, a2, b1, b2, out point, out _, out _);

    /// <summary>
    /// As the other overload, also giving how far along each segment the point lies
    /// (0 at its first end, 1 at its second).
    /// </summary>
    public static bool TryIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 point, out float alongA, out float alongB)
    {
        var r = a2 - a1;
        var s = b2 - b1;
        var denominator = Polygon.Cross(r, s);
        var scale = r.Length() * s.Length();
        point = default;
        alongA = alongB = float.NaN;
        if (scale <= 0 || Math.Abs(denominator) <= ParameterTolerance * scale)
        {
            return false;
        }

        var start = b1 - a1;
        var t = Polygon.Cross(start, s) / denominator;
        var u = Polygon.Cross(start, r) / denominator;
        if (t < -ParameterTolerance || t > 1 + ParameterTolerance || u < -ParameterTolerance || u > 1 + ParameterTolerance)
        {
            return false;
        }

        alongA = Math.Clamp(t, 0f, 1f);
        alongB = Math.Clamp(u, 0f, 1f);
        point = a1 + r * alongA;
        return true;
    }
}
