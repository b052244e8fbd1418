using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Xunit;
using static Storyleaf.Engine.Tests.Geometry.PolygonText;

namespace Storyleaf.Engine.Tests.Geometry;

public class PolygonClipperTests
{
    private const string Square0To4 = "0,0 4,0 4,4 0,4";

    [Theory]
    // Fully inside, and inside while sharing the mask's edges: nothing changes.
    [InlineData("1,1 2,1 2,2 1,2", Square0To4, "1,1 2,1 2,2 1,2")]
    [InlineData("0,0 2,0 2,2 0,2", Square0To4, "0,0 2,0 2,2 0,2")]
    [InlineData(Square0To4, Square0To4, Square0To4)]
    // Fully outside, touching along an edge, touching at a corner: nothing is left.
    [InlineData("5,5 6,5 6,6 5,6", Square0To4, "")]
    [InlineData("4,0 6,0 6,4 4,4", Square0To4, "")]
    [InlineData("4,4 6,4 6,6 4,6", Square0To4, "")]
    // Overlap, with the mask wound either way.
    [InlineData(Square0To4, "2,2 6,2 6,6 2,6", "2,2 4,2 4,4 2,4")]
    [InlineData(Square0To4, "2,6 6,6 6,2 2,2", "2,2 4,2 4,4 2,4")]
    // A subject wound the other way keeps its winding.
    [InlineData("0,0 0,4 4,4 4,0", "2,2 6,2 6,6 2,6", "2,2 2,4 4,4 4,2")]
    // A mask inside the subject: the mask's shape comes out.
    [InlineData("0,0 10,0 10,10 0,10", "2,2 8,2 5,8", "2,2 8,2 5,8")]
    [InlineData("0,0 10,0 10,10 0,10", "5,8 8,2 2,2", "2,2 8,2 5,8")]
    // A turned square (diamond) over a square gives an octagon.
    [InlineData("-2,-2 2,-2 2,2 -2,2", "0,-3 3,0 0,3 -3,0", "-1,-2 1,-2 2,-1 2,1 1,2 -1,2 -2,1 -2,-1")]
    [InlineData("-2,-2 2,-2 2,2 -2,2", "-3,0 0,3 3,0 0,-3", "-1,-2 1,-2 2,-1 2,1 1,2 -1,2 -2,1 -2,-1")]
    // Corners exactly on the mask's edge are not doubled.
    [InlineData("0,0 4,0 2,4", "0,0 4,0 4,2 0,2", "0,0 4,0 3,2 1,2")]
    // A mask with a repeated corner works; masks without area show nothing.
    [InlineData(Square0To4, "2,2 6,2 6,2 6,6 2,6", "2,2 4,2 4,4 2,4")]
    [InlineData(Square0To4, "0,0 4,0 8,0", "")]
    [InlineData(Square0To4, "1,1 3,3", "")]
    // A concave subject (an L) keeps its notch.
    [InlineData("0,0 4,0 4,2 2,2 2,4 0,4", "1,1 3,1 3,3 1,3", "1,1 3,1 3,2 2,2 2,3 1,3")]
    // Subjects without area clip to nothing.
    [InlineData("0,0 1,1", Square0To4, "")]
    [InlineData("0,0 1,1 2,2", Square0To4, "")]
    public void Clips_to_the_expected_corners(string subject, string mask, string expected)
    {
        var result = PolygonClipper.Clip(Parse(subject), Parse(mask));

        AssertSame(Parse(expected), result);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.1f)]
    [InlineData(-2.5f)]
    public void Clipping_a_turned_square_by_a_large_mask_keeps_its_four_corners(float rotation)
    {
        var square = RotatedRectangle.CornersAroundCenter(new Vector2(50, 50), new Vector2(20, 20), rotation);

        var result = PolygonClipper.Clip(square, Parse("0,0 100,0 100,100 0,100"));

        AssertSame(square, result);
    }

    [Theory]
    // Left half of a textured square: u is cut at 0.5.
    [InlineData("0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "-1,-1 2,-1 2,5 -1,5", "0,0:0,0 2,0:0.5,0 2,4:0.5,1 0,4:0,1")]
    // A corner triangle of the mask: the new corners get interpolated texture coordinates.
    [InlineData("0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "1,0 4,0 4,3", "1,0:0.25,0 4,0:1,0 4,3:1,0.75")]
    // A sub-rectangle of the texture, clipped by a diamond touching the edge midpoints.
    [InlineData("0,0:0.5,0.5 4,0:1,0.5 4,4:1,1 0,4:0.5,1", "2,0 4,2 2,4 0,2", "2,0:0.75,0.5 4,2:1,0.75 2,4:0.75,1 0,2:0.5,0.75")]
    public void Texture_coordinates_are_interpolated_at_the_cuts(string subject, string mask, string expected)
    {
        var result = PolygonClipper.Clip(ParseTextured(subject), Parse(mask));

        AssertSame(ParseTextured(expected), result);
    }

    [Theory]
    [InlineData("0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "-1,-1 2,-1 2,5 -1,5|1,0 4,0 4,3")]
    [InlineData("0,0:0.5,0.5 4,0:1,0.5 4,4:1,1 0,4:0.5,1", "2,0 4,2 2,4 0,2")]
    [InlineData("0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "5,5 6,5 6,6 5,6")]
    [InlineData("0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "0,0 4,0 8,0")]
    public void ClippingIntoKeptLists_ShouldGiveWhatClipAllGives_AndStopAllocatingOnceGrown(string subject, string masks)
    {
        var quad = ParseTextured(subject).ToArray();
        var cuts = masks.Split('|').Select(m => Parse(m).ToArray()).ToArray();
        var result = new List<TexturedVertex> { quad[0] };
        var scratch = new List<TexturedVertex>();

        PolygonClipper.ClipAllInto(quad, cuts, result, scratch);
        AssertSame(PolygonClipper.ClipAll(quad, cuts), result);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            PolygonClipper.ClipAllInto(quad, cuts, result, scratch);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AssertSame(PolygonClipper.ClipAll(quad, cuts), result);

        // The same for the plain corners.
        var plain = quad.Select(c => c.Position).ToArray();
        var plainResult = new List<Vector2> { Vector2.One };
        var plainScratch = new List<Vector2>();
        PolygonClipper.ClipAllInto(plain, cuts, plainResult, plainScratch);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            PolygonClipper.ClipAllInto(plain, cuts, plainResult, plainScratch);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AssertSame(PolygonClipper.ClipAll(plain, cuts), plainResult);
    }

    [Theory]
    [InlineData(0.4f, "30,30 70,30 70,70 30,70")]
    [InlineData(-1.2f, "40,20 80,45 55,90 20,60")]
    [InlineData(2.9f, "0,0 60,0 60,60 0,60")]
    public void A_clipped_turned_sprite_keeps_each_points_texel(float rotation, string mask)
    {
        // Every corner of the result must carry the texture coordinate that the turned
        // quad's own mapping gives at that position; a wrong interpolation shifts texels.
        var position = new Vector2(50, 50);
        var size = new Vector2(40, 24);
        var origin = new Vector2(10, 6);
        var quad = RotatedRectangle.TexturedCorners(position, size, rotation, origin);

        var result = PolygonClipper.Clip(quad, Parse(mask));

        Assert.NotEmpty(result);
        foreach (var corner in result)
        {
            var local = Rotate(corner.Position - position, -rotation) + origin;
            var expected = local / size;
            Assert.True(
                Vector2.Distance(expected, corner.TextureCoordinate) < 1e-4f,
                $"{corner} should have uv {expected}");
        }
    }

    [Fact]
    public void A_corner_in_a_straight_edge_stays_when_its_texture_coordinate_bends_the_mapping()
    {
        // (2,0) lies on the straight top edge, but its u is not halfway: dropping it would
        // change the picture. Without texture coordinates the same corner is redundant.
        var textured = ParseTextured("0,0:0,0 2,0:0.8,0 4,0:1,0 4,4:1,1 0,4:0,1");
        var plain = textured.Select(v => v.Position).ToList();
        var mask = Parse("-1,-1 5,-1 5,5 -1,5");

        Assert.Equal(5, PolygonClipper.Clip(textured, mask).Count);
        AssertSame(Parse(Square0To4), PolygonClipper.Clip(plain, mask));
    }

    [Theory]
    // Two overlapping squares leave their shared part.
    [InlineData("0,0 10,0 10,10 0,10", "0,0 6,0 6,6 0,6|4,4 10,4 10,10 4,10", "4,4 6,4 6,6 4,6")]
    // A frame, a turned frame inside it, and a window inside that.
    [InlineData("0,0 10,0 10,10 0,10", "1,1 9,1 9,9 1,9|5,0 10,5 5,10 0,5|3,3 7,3 7,7 3,7", "3,3 7,3 7,7 3,7")]
    [InlineData("0,0 10,0 10,10 0,10", "0,0 6,0 6,6 0,6|5,0 10,5 5,10 0,5", "5,0 6,1 6,6 1,6 0,5")]
    // Masks that do not overlap each other show nothing.
    [InlineData("0,0 10,0 10,10 0,10", "0,0 4,0 4,4 0,4|6,6 10,6 10,10 6,10", "")]
    // No masks: the subject as it is.
    [InlineData("0,0 10,0 10,10 0,10", "", "0,0 10,0 10,10 0,10")]
    public void Nested_masks_leave_what_is_inside_all_of_them(string subject, string masks, string expected)
    {
        var maskList = masks.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList();

        var forwards = PolygonClipper.ClipAll(Parse(subject), maskList);
        var backwards = PolygonClipper.ClipAll(Parse(subject), Enumerable.Reverse(maskList));

        AssertSame(Parse(expected), forwards);
        Assert.Equal(Polygon.Area(forwards), Polygon.Area(backwards), 3);
    }

    [Fact]
    public void Nested_masks_carry_texture_coordinates_through_every_cut()
    {
        var quad = ParseTextured("0,0:0,0 8,0:1,0 8,8:1,1 0,8:0,1");
        var masks = new[] { Parse("2,-1 9,-1 9,9 2,9"), Parse("-1,-1 9,-1 9,6 -1,6") };

        var result = PolygonClipper.ClipAll(quad, masks);

        AssertSame(ParseTextured("2,0:0.25,0 8,0:1,0 8,6:1,0.75 2,6:0.25,0.75"), result);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
