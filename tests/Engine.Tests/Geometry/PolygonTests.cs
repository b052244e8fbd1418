/*
 * Checks the basic geometry: signed area and point tests for polygons, crossing segments, the
 * corners of turned rectangles, and the splitting of polygons into triangle fans. Y grows
 * downwards as on the screen, so clockwise corners have positive area. Shapes are written as text
 * and read by the PolygonText helpers, which also supply AssertSame and Tolerance. The last
 * triangulation test joins the parts by clipping a polygon, fanning it and adding up the triangle
 * areas.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Xunit;
using static Storyleaf.Engine.Tests.Geometry.PolygonText;

namespace Storyleaf.Engine.Tests.Geometry;

public class PolygonTests
{
    /// <summary>
    /// The sign follows the winding and the orientation is that sign. The five-cornered case is a 4
    /// by 3 rectangle plus a triangle of base 4 and height 2, so 12 + 4 = 16. Corners on one line,
    /// or only two of them, give 0 for both.
    /// </summary>
    [Theory]
    [InlineData("0,0 2,0 2,2 0,2", 4f, 1)]
    [InlineData("0,0 0,2 2,2 2,0", -4f, -1)]
    [InlineData("0,0 4,0 0,3", 6f, 1)]
    [InlineData("1,1 5,1 5,4 3,6 1,4", 16f, 1)]
    [InlineData("0,0 4,0 8,0", 0f, 0)]
    [InlineData("0,0 4,4", 0f, 0)]
    public void Signed_area_is_positive_for_corners_clockwise_on_screen(string corners, float area, int orientation)
    {
        var polygon = Parse(corners);

        Assert.Equal(area, Polygon.SignedArea(polygon), 4);
        Assert.Equal(orientation, Polygon.Orientation(polygon));
    }

    [Theory]
    [InlineData("2,2", true)]
    [InlineData("0,2", true)] // on an edge
    [InlineData("4,4", true)] // on a corner
    [InlineData("4.0005,2", true)] // within the tolerance
    [InlineData("4.01,2", false)]
    [InlineData("-1,2", false)]
    [InlineData("2,-0.5", false)]
    [InlineData("5,5", false)]
    public void Point_in_convex_polygon_counts_the_border_as_inside(string point, bool inside)
    {
        var clockwise = Parse("0,0 4,0 4,4 0,4");
        // The same square wound the other way must give the same answers, so callers need not
        // order their corners.
        var counterClockwise = Enumerable.Reverse(clockwise).ToList();

        Assert.Equal(inside, Polygon.ContainsPoint(clockwise, ParsePoint(point)));
        Assert.Equal(inside, Polygon.ContainsPoint(counterClockwise, ParsePoint(point)));
    }

    /// <summary>
    /// The triangle's left edge is y = 2x, so at height 3 it starts at x 1.5 and (1,3) is outside.
    /// The diamond holds points with |x| + |y| up to 3: (2,2) gives 4, while (1.5,1.5) gives 3 and
    /// counts as border.
    /// </summary>
    [Theory]
    [InlineData("0,0 6,0 3,6", "3,1", true)]
    [InlineData("0,0 6,0 3,6", "1,3", false)] // inside the bounding box, outside the triangle
    [InlineData("0,-3 3,0 0,3 -3,0", "2,2", false)]
    [InlineData("0,-3 3,0 0,3 -3,0", "1.5,1.5", true)]
    [InlineData("0,0 4,0 8,0", "4,0", false)] // no area, so nothing is inside
    public void Point_in_convex_polygon_follows_slanted_edges(string polygon, string point, bool inside)
    {
        Assert.Equal(inside, Polygon.ContainsPoint(Parse(polygon), ParsePoint(point)));
    }
}

public class SegmentTests
{
    /// <summary>
    /// The last two numbers tell how far along each segment the crossing lies, from 0 at its first
    /// point to 1 at its second. (1,0) on a segment from (0,0) to (4,0) is 0.25.
    /// </summary>
    [Theory]
    [InlineData("0,0", "2,2", "0,2", "2,0", "1,1", 0.5f, 0.5f)] // an X
    [InlineData("0,0", "4,0", "1,-1", "1,3", "1,0", 0.25f, 0.25f)]
    [InlineData("0,0", "4,0", "4,0", "4,5", "4,0", 1f, 0f)] // shared end point
    [InlineData("0,0", "4,0", "2,0", "2,3", "2,0", 0.5f, 0f)] // a T
    public void Crossing_segments_meet_at_one_point(string a1, string a2, string b1, string b2, string expected, float alongA, float alongB)
    {
        var hit = Segment.TryIntersect(ParsePoint(a1), ParsePoint(a2), ParsePoint(b1), ParsePoint(b2), out var point, out var ta, out var tb);

        Assert.True(hit);
        Assert.True(Vector2.Distance(ParsePoint(expected), point) < Tolerance, $"got {point}");
        Assert.Equal(alongA, ta, 4);
        Assert.Equal(alongB, tb, 4);
    }

    /// <summary>
    /// In the third case the lines meet at (1.5,1.5), past the first segment's end at (1,1).
    /// Overlapping segments share many points, so they count as no crossing.
    /// </summary>
    [Theory]
    [InlineData("0,0", "4,0", "0,1", "4,1")] // parallel
    [InlineData("0,0", "4,0", "2,0", "6,0")] // overlapping on one line
    [InlineData("0,0", "1,1", "3,0", "2,1")] // the lines cross beyond the ends
    [InlineData("0,0", "4,0", "2,0.01", "2,3")] // stops just short
    [InlineData("0,0", "0,0", "-1,-1", "1,1")] // a point is no segment
    public void Segments_without_a_single_common_point_do_not_intersect(string a1, string a2, string b1, string b2)
    {
        Assert.False(Segment.TryIntersect(ParsePoint(a1), ParsePoint(a2), ParsePoint(b1), ParsePoint(b2), out _));
    }
}

public class RotatedRectangleTests
{
    [Fact]
    public void Corners_go_top_left_top_right_bottom_right_bottom_left()
    {
        var corners = RotatedRectangle.Corners(new Vector2(10, 20), new Vector2(4, 2), 0f, Vector2.Zero);

        AssertSame(Parse("10,20 14,20 14,22 10,22"), corners);
        // Without turn or origin the position is the top-left corner, and it must come first and
        // match exactly.
        Assert.Equal(new Vector2(10, 20), corners[0]);
    }

    [Fact]
    public void A_quarter_turn_is_clockwise_on_screen()
    {
        // The top-left corner of a 4x2 rectangle turned about its centre ends at the top right.
        var corners = RotatedRectangle.CornersAroundCenter(Vector2.Zero, new Vector2(4, 2), MathHelper.PiOver2);

        // Relative to the centre the top-left corner is (-2,-1), and a quarter turn takes (x,y) to
        // (-y,x), which gives (1,-2).
        Assert.True(Vector2.Distance(new Vector2(1, -2), corners[0]) < Tolerance, $"got {corners[0]}");
        AssertSame(Parse("1,-2 1,2 -1,2 -1,-2"), corners);
    }

    [Theory]
    [InlineData(0f, "0,0")]
    [InlineData(0.7f, "0,0")]
    [InlineData(-2f, "12,3")]
    [InlineData(3.5f, "40,16")]
    public void Corners_match_the_transform_sprite_drawing_uses(float rotation, string origin)
    {
        // SpriteBatch places a sprite by: minus origin, turn, plus position.
        var position = new Vector2(300, 200);
        var size = new Vector2(40, 16);
        var o = ParsePoint(origin);
        // Row vectors go through the leftmost matrix first, so the order of these factors matters.
        // With origin (40,16), equal to the size, the turn is about the bottom-right corner.
        var transform = Matrix.CreateTranslation(-o.X, -o.Y, 0) * Matrix.CreateRotationZ(rotation) * Matrix.CreateTranslation(position.X, position.Y, 0);
        var expected = new[] { Vector2.Zero, new Vector2(size.X, 0), size, new Vector2(0, size.Y) }
            .Select(p => Vector2.Transform(p, transform))
            .ToList();

        var corners = RotatedRectangle.Corners(position, size, rotation, o);

        // Compares index by index, so the order of the corners is checked along with their places.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(expected[i], corners[i]) < Tolerance, $"corner {i}: {corners[i]} vs {expected[i]}");
        }
    }

    [Fact]
    public void Textured_corners_map_the_chosen_part_of_the_texture()
    {
        var corners = RotatedRectangle.TexturedCorners(
            Vector2.Zero, new Vector2(4, 4), 0f, Vector2.Zero, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 1f));

        AssertSame(ParseTextured("0,0:0.25,0.5 4,0:0.75,0.5 4,4:0.75,1 0,4:0.25,1"), corners);
    }
}

public class TriangulationTests
{
    /// <summary>
    /// All triangles share corner 0, so n corners give n - 2 triangles, such as 4 triangles and 12
    /// indices for 6 corners. Fewer than three corners give none.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "")]
    [InlineData(3, "0 1 2")]
    [InlineData(4, "0 1 2 0 2 3")]
    [InlineData(6, "0 1 2 0 2 3 0 3 4 0 4 5")]
    public void Fan_indices(int corners, string expected)
    {
        var indices = Triangulation.Fan(corners);

        Assert.Equal(expected, string.Join(" ", indices));
    }

    [Fact]
    public void Appended_fans_point_at_their_own_corners_in_a_shared_batch()
    {
        var indices = new List<int> { 0, 1, 2 };

        // Four corners starting at index 3 give two triangles over 3 to 6, and the indices already
        // in the list stay.
        var triangles = Triangulation.AppendFan(4, 3, indices);

        Assert.Equal(2, triangles);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 3, 5, 6 }, indices);
    }

    /// <summary>
    /// The two subjects are wound in opposite ways, so both signs of area are covered.
    /// </summary>
    [Theory]
    [InlineData("-2,-2 2,-2 2,2 -2,2", "0,-3 3,0 0,3 -3,0")]
    [InlineData("0,4 4,4 4,0 0,0", "1,1 5,2 3,5")]
    public void The_fan_of_a_clipped_polygon_covers_it_exactly_with_one_winding(string subject, string mask)
    {
        var polygon = PolygonClipper.Clip(Parse(subject), Parse(mask));
        var indices = Triangulation.Fan(polygon.Count);

        var polygonArea = Polygon.SignedArea(polygon);
        var sum = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var area = Polygon.SignedArea(new[] { polygon[indices[i]], polygon[indices[i + 1]], polygon[indices[i + 2]] });
            // Equal signs rule out flipped triangles, whose area could otherwise cancel out in the
            // sum.
            Assert.Equal(Math.Sign(polygonArea), Math.Sign(area));
            sum += area;
        }

        // An empty clip result would give 0 on both sides and pass the comparison below unnoticed.
        Assert.NotEqual(0f, polygonArea);
        Assert.Equal(polygonArea, sum, 3);
    }
}
