/*
 * Stores a box as two corners and derives the rest; the tests need Min no greater than Max on both
 * axes, which Around ensures given at least one point.
 */
using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Physics;

/// <summary>An axis-aligned box in world units, as the extent of a collider.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) / 2f;

    public Vector2 Size => Max - Min;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// The ranges must overlap on both axes, and touching edges count: X ranges 0 to 1 and 1 to 2
    /// pass, since 1 &lt;= 1.
    /// </summary>
    public bool Intersects(Bounds2D other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    /// <summary>The smallest box holding every point.</summary>
    public static Bounds2D Around(params ReadOnlySpan<Vector2> points)
    {
        // Starts inside out so the first point replaces both corners; with no points the box stays
        // inverted and contains nothing.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var point in points)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        return new Bounds2D(min, max);
    }
}
