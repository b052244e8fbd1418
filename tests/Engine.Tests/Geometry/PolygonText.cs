/*
 * Reads polygons from short strings, prints them back, and compares two of them as closed loops of
 * corners. Both AssertSame overloads end in AssertSameCycle, which works on textured vertices;
 * plain points are given a zero texture coordinate first, so one comparison serves both kinds. No
 * state is kept, and numbers are parsed and printed with the invariant culture, so a comma is free
 * to separate x from y.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Xunit;

namespace Storyleaf.Engine.Tests.Geometry;

/// <summary>
/// Polygons written as "x,y x,y ..." (textured: "x,y:u,v ...") so the test tables read like
/// drawings, and comparison that allows any starting corner but not the other direction.
/// </summary>
internal static class PolygonText
{
    /// <summary>
    /// Largest distance, itself included, at which two points count as equal, for positions and for
    /// texture coordinates.
    /// </summary>
    public const float Tolerance = 1e-3f;

    public static List<Vector2> Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParsePoint).ToList();

    public static List<TexturedVertex> ParseTextured(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(corner =>
            {
                // Both halves are required: a corner without a colon splits into one part, and
                // reading parts[1] throws.
                var parts = corner.Split(':');
                return new TexturedVertex(ParsePoint(parts[0]), ParsePoint(parts[1]));
            })
            .ToList();

    public static Vector2 ParsePoint(string text)
    {
        var xy = text.Split(',');
        return new Vector2(
            float.Parse(xy[0], CultureInfo.InvariantCulture),
            float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    public static string Format(IEnumerable<Vector2> polygon) =>
        string.Join(" ", polygon.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.###},{p.Y:0.###}")));

    public static string Format(IEnumerable<TexturedVertex> polygon) =>
        string.Join(" ", polygon.Select(v => string.Create(
            CultureInfo.InvariantCulture,
            $"{v.Position.X:0.###},{v.Position.Y:0.###}:{v.TextureCoordinate.X:0.###},{v.TextureCoordinate.Y:0.###}")));

    public static void AssertSame(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual) =>
        AssertSameCycle(
            expected.Select(p => new TexturedVertex(p, Vector2.Zero)).ToList(),
            actual.Select(p => new TexturedVertex(p, Vector2.Zero)).ToList(),
            Format(expected),
            Format(actual));

    public static void AssertSame(IReadOnlyList<TexturedVertex> expected, IReadOnlyList<TexturedVertex> actual) =>
        AssertSameCycle(expected, actual, Format(expected), Format(actual));

    private static void AssertSameCycle(IReadOnlyList<TexturedVertex> expected, IReadOnlyList<TexturedVertex> actual, string expectedText, string actualText)
    {
        var message = $"expected [{expectedText}] but got [{actualText}]";
        Assert.True(expected.Count == actual.Count, message);
        // Two empty polygons are equal. Without this return the loop below would run zero times
        // and fall through to the failure.
        if (expected.Count == 0)
        {
            return;
        }

        for (var shift = 0; shift < actual.Count; shift++)
        {
            var all = true;
            for (var i = 0; i < expected.Count && all; i++)
            {
                // The modulo wraps round the loop: with four corners and shift 1, expected 0, 1,
                // 2, 3 meet actual 1, 2, 3, 0. The index only moves forward, so a triangle listed
                // the other way round matches at no shift.
                var a = actual[(i + shift) % actual.Count];
                all = Near(expected[i].Position, a.Position) && Near(expected[i].TextureCoordinate, a.TextureCoordinate);
            }

            if (all)
            {
                return;
            }
        }

        Assert.Fail(message);
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= Tolerance;
}
