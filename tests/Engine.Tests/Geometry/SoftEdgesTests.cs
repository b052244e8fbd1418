/*
 * Checks the geometry that SoftEdges.Build produces for soft outlines: a body polygon plus a band
 * of quads, each vertex carrying a coverage. Instead of comparing vertices, most cases work out
 * what would show at a point. Build fills the two lists, Coverage blends the pieces found there by
 * Inside, and Integrate sums that over a grid to compare with the exact Area. The helpers share no
 * state; each test makes its own lists.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Xunit;

namespace Storyleaf.Engine.Tests.Geometry;

public class SoftEdgesTests
{
    [Theory]
    // On whole pixels, between pixels, turned, a triangle, wound either way: what shows adds
    // up to the shape's area, as a fully covered pixel would.
    [InlineData("0,0 10,0 10,6 0,6")]
    [InlineData("0.3,0.7 10.3,0.7 10.3,6.7 0.3,6.7")]
    [InlineData("0.3,6.7 10.3,6.7 10.3,0.7 0.3,0.7")]
    [InlineData("5,0 10,5 5,10 0,5")]
    [InlineData("0,0 12,1.5 3,9")]
    [InlineData("0,0 3,0 3,20 0,20")]
    public void What_shows_adds_up_to_the_area(string outline)
    {
        var corners = Corners(outline);
        var (body, band) = Build(corners, null);

        var shown = Integrate(body, band, corners);

        // The two percent either way leaves room for the sampling grid of Integrate and for
        // corners, where neighbouring parts of the band meet.
        Assert.InRange(shown, Area(corners) * 0.98, Area(corners) * 1.02);
    }

    [Fact]
    public void A_rectangle_on_whole_pixels_covers_the_same_pixels_as_a_hard_one()
    {
        var (body, band) = Build(Corners("2,1 8,1 8,5 2,5"), null);

        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                // Pixel centres are what counts: for the edge at x = 2, centre 2.5 lies half a
                // pixel inside and must show fully, while centre 1.5 lies half a pixel outside and
                // must show nothing.
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                var inside = x is >= 2 and < 8 && y is >= 1 and < 5;
                Assert.Equal(inside ? 1f : 0f, Coverage(body, band, centre), 3);
            }
        }
    }

    [Theory]
    // Distance from a turned edge, outward positive, and how much shows there.
    [InlineData(-1.0, 1.0)]
    [InlineData(-0.5, 1.0)]
    [InlineData(-0.25, 0.75)]
    [InlineData(0.0, 0.5)]
    [InlineData(0.25, 0.25)]
    [InlineData(0.5, 0.0)]
    [InlineData(1.0, 0.0)]
    public void A_turned_edge_fades_over_one_pixel(double outward, double expected)
    {
        // A square turned by 30 degrees; the point sits off the middle of its first edge.
        var turn = Matrix.CreateRotationZ(MathHelper.ToRadians(30));
        var square = Corners("0,0 20,0 20,20 0,20").Select(c => new TexturedVertex(Vector2.Transform(c.Position, turn), c.TextureCoordinate)).ToArray();
        var (body, band) = Build(square, null);
        // The middle is 10 units from either end of the edge, so the fade at the corners has no
        // part in the result.
        var middle = (square[0].Position + square[1].Position) / 2;
        // The first edge runs along y = 0 with the square at positive y, so outward is (0, -1)
        // before the turn. The same matrix turns it with the square and, having no translation,
        // keeps its length at 1.
        var outwardNormal = Vector2.Transform(new Vector2(0, -1), turn);

        Assert.Equal((float)expected, Coverage(body, band, middle + (outwardNormal * (float)outward)), 2);
    }

    [Fact]
    public void Pieces_that_share_an_edge_meet_without_a_seam()
    {
        var pieces = new[] { Corners("0,0 5,0 5,4 0,4"), Corners("5,0 9,0 9,4 5,4") };

        var open = SoftEdges.OpenEdges(pieces);

        // Flag i belongs to the edge from corner i to the next one. The shared edge is number 1 of
        // the left piece, (5,0) to (5,4), and number 3 of the right piece, where it runs the other
        // way; both must be closed.
        Assert.Equal(new[] { true, false, true, true }, open[0]);
        Assert.Equal(new[] { true, true, true, false }, open[1]);
        var body = new List<SoftVertex>();
        var band = new List<SoftVertex>();
        var bodies = new List<(int Start, int Count)>();
        for (var i = 0; i < pieces.Length; i++)
        {
            // Build appends to lists that already hold the earlier pieces, so the start has to be
            // read before the call and the count taken after it.
            var start = body.Count;
            Assert.True(SoftEdges.Build(pieces[i], open[i], body, band));
            bodies.Add((start, body.Count - start));
        }

        // Along the shared edge, between pixels and on them, everything shows.
        for (var y = 0.6f; y < 3.5f; y += 0.35f)
        {
            foreach (var x in new[] { 4.7f, 4.99f, 5f, 5.01f, 5.3f })
            {
                Assert.Equal(1f, Coverage(body, band, new Vector2(x, y), bodies), 3);
            }
        }
    }

    [Fact]
    public void Texture_coordinates_follow_the_picture_and_stay_inside_its_own()
    {
        // A picture flipped on x, 10 by 6 pixels, with its full texture.
        var corners = new[]
        {
            new TexturedVertex(new Vector2(0, 0), new Vector2(1, 1)),
            new TexturedVertex(new Vector2(10, 0), new Vector2(0, 1)),
            new TexturedVertex(new Vector2(10, 6), new Vector2(0, 0)),
            new TexturedVertex(new Vector2(0, 6), new Vector2(1, 0)),
        };
        var (body, band) = Build(corners, null);

        foreach (var corner in body)
        {
            // The flip makes both coordinates fall as the position grows: x = 0 gives 1 and x = 10
            // gives 0. Body corners moved inward must follow the same line, not keep the value of
            // the original corner.
            var expected = new Vector2(1 - (corner.Position.X / 10), 1 - (corner.Position.Y / 6));
            Assert.Equal(expected.X, corner.TextureCoordinate.X, 4);
            Assert.Equal(expected.Y, corner.TextureCoordinate.Y, 4);
        }

        // The band reaches outside the picture, where carrying the same line on would leave the 0
        // to 1 range.
        Assert.All(band, corner => Assert.InRange(corner.TextureCoordinate.X, 0f, 1f));
        Assert.All(band, corner => Assert.InRange(corner.TextureCoordinate.Y, 0f, 1f));
    }

    [Theory]
    [InlineData("0,0 10,0 10,0.4 0,0.4")]
    [InlineData("0,0 0.3,0 0.3,0.3 0,0.3")]
    public void A_hairline_keeps_its_outline_and_stays_near_it(string outline)
    {
        var corners = Corners(outline);
        var (body, band) = Build(corners, null);

        // Such shapes are thinner than the one pixel fade, so the body must keep its corners
        // exactly, in the same order, and not be drawn inward.
        Assert.Equal(corners.Select(c => c.Position), body.Select(c => c.Position));
        Assert.All(band, corner => Assert.True(DistanceOutside(corners, corner.Position) <= 2.01f, $"{corner.Position} is far out"));
    }

    [Theory]
    [InlineData("0,0 1,1")]
    [InlineData("0,0 4,0 8,0")]
    public void Shapes_without_area_give_nothing(string outline)
    {
        var body = new List<SoftVertex>();
        var band = new List<SoftVertex>();

        // Two points, or three on one line, enclose nothing. Build reports that with false and
        // must leave both lists untouched, since a caller may be collecting several pieces in
        // them.
        Assert.False(SoftEdges.Build(Corners(outline), null, body, band));
        Assert.Empty(body);
        Assert.Empty(band);
    }

    private static TexturedVertex[] Corners(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            var xy = pair.Split(',');
            return new TexturedVertex(new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)), Vector2.Zero);
        }).ToArray();

    private static (List<SoftVertex> Body, List<SoftVertex> Band) Build(IReadOnlyList<TexturedVertex> corners, bool[]? soft)
    {
        var body = new List<SoftVertex>();
        var band = new List<SoftVertex>();
        Assert.True(SoftEdges.Build(corners, soft, body, band));
        // Coverage reads the band four vertices at a time, so a count that is no multiple of four
        // would make it run past the end.
        Assert.Equal(0, band.Count % 4);
        return (body, band);
    }

    /// <summary>What shows at a point when the pieces are blended over each other (one minus what each lets through).</summary>
    private static float Coverage(List<SoftVertex> body, List<SoftVertex> band, Vector2 point, List<(int Start, int Count)>? bodies = null)
    {
        // Holds the share of the background still seen. Each piece multiplies it by one minus its
        // own coverage, so two pieces of 0.5 leave 0.25 and 0.75 shows.
        var through = 1f;
        foreach (var (start, count) in bodies ?? new List<(int, int)> { (0, body.Count) })
        {
            for (var i = 1; i < count - 1; i++)
            {
                // The body is read as a triangle fan around its first vertex. A point on a line
                // between two fan triangles is counted by both, which changes nothing where the
                // coverage is 1, as the product is 0 already.
                through *= 1f - (Inside(body[start], body[start + i], body[start + i + 1], point) ?? 0f);
            }
        }

        for (var q = 0; q < band.Count; q += 4)
        {
            // Each quad is split along the diagonal from its first to its third vertex. The second
            // triangle is tried only when the first misses, so a point on the diagonal counts
            // once.
            var a = Inside(band[q], band[q + 1], band[q + 2], point) ?? Inside(band[q], band[q + 2], band[q + 3], point) ?? 0f;
            through *= 1f - a;
        }

        return 1f - through;
    }

    /// <summary>The interpolated coverage when the point lies in the triangle (edges included), else null.</summary>
    private static float? Inside(SoftVertex a, SoftVertex b, SoftVertex c, Vector2 p)
    {
        // This is twice the signed area of the triangle. Its sign cancels in the divisions below,
        // so either winding works, and a value near zero means a collapsed triangle with no usable
        // weights.
        var d = ((b.Position.Y - c.Position.Y) * (a.Position.X - c.Position.X)) + ((c.Position.X - b.Position.X) * (a.Position.Y - c.Position.Y));
        if (MathF.Abs(d) < 1e-9f)
        {
            return null;
        }

        var wa = (((b.Position.Y - c.Position.Y) * (p.X - c.Position.X)) + ((c.Position.X - b.Position.X) * (p.Y - c.Position.Y))) / d;
        var wb = (((c.Position.Y - a.Position.Y) * (p.X - c.Position.X)) + ((a.Position.X - c.Position.X) * (p.Y - c.Position.Y))) / d;
        var wc = 1f - wa - wb;
        // Slightly below zero, so that rounding does not push a point on an edge out of both
        // triangles that share it.
        const float edge = -1e-4f;
        return wa >= edge && wb >= edge && wc >= edge ? (wa * a.Coverage) + (wb * b.Coverage) + (wc * c.Coverage) : null;
    }

    private static double Integrate(List<SoftVertex> body, List<SoftVertex> band, IReadOnlyList<TexturedVertex> corners)
    {
        const float step = 0.05f;
        var xs = corners.Select(c => c.Position.X).ToArray();
        var ys = corners.Select(c => c.Position.Y).ToArray();
        var sum = 0.0;
        // Samples sit in the middle of 0.05 wide cells, 400 to a pixel. The margin of 2 takes in
        // the part of the band that lies outside the shape.
        for (var x = xs.Min() - 2 + (step / 2); x < xs.Max() + 2; x += step)
        {
            for (var y = ys.Min() - 2 + (step / 2); y < ys.Max() + 2; y += step)
            {
                sum += Coverage(body, band, new Vector2(x, y));
            }
        }

        return sum * step * step;
    }

    private static double Area(IReadOnlyList<TexturedVertex> corners)
    {
        var twice = 0.0;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i].Position;
            var b = corners[(i + 1) % corners.Count].Position;
            // Shoelace sum: a 10 by 6 rectangle adds up to 120 in one winding and -120 in the
            // other, so the absolute half is 60 for both.
            twice += (a.X * b.Y) - (b.X * a.Y);
        }

        return Math.Abs(twice) / 2;
    }

    private static float DistanceOutside(IReadOnlyList<TexturedVertex> corners, Vector2 point)
    {
        var nearest = float.MaxValue;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i].Position;
            var b = corners[(i + 1) % corners.Count].Position;
            // Position of the closest point along the edge, held between its two ends. The lower
            // bound on the divisor avoids dividing by zero when two neighbouring corners coincide.
            var t = Math.Clamp(Vector2.Dot(point - a, b - a) / Math.Max(1e-9f, (b - a).LengthSquared()), 0f, 1f);
            nearest = Math.Min(nearest, Vector2.Distance(point, a + ((b - a) * t)));
        }

        // This is the distance to the outline itself, so a point inside the shape also gets a
        // positive value.
        return nearest;
    }
}
