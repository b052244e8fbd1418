/*
 * Checks the polygons a polyline turns into: a four-cornered segment between neighbouring points
 * and a many-cornered disc on each point, which rounds the joins and ends. Each test sets up one
 * line in a RenderWorld, builds the draw list and expects a single item holding the line's pieces.
 * The segments come first in that item and the discs after them, an order the tests rely on when
 * they pick a polygon by index.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class PolylineTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The mean of the corners is the middle of a disc because they are spread evenly round it.
    /// </summary>
    private static Vector2 Centre(DrawPolygon polygon) =>
        polygon.Corners.Aggregate(Vector2.Zero, (s, c) => s + c.Position) / polygon.Corners.Length;

    /// <summary>
    /// An open line of n points has n - 1 segments, and closing it adds one back to the start. Two
    /// points are the exception: the closing segment would lie on the first, so the count stays 1.
    /// A single point still gives its disc.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 2)]
    [InlineData(true, 3, 3)]
    [InlineData(false, 2, 1)]
    [InlineData(true, 2, 1)]
    [InlineData(false, 1, 0)]
    public void ALine_ShouldBeASegmentBetweenPointsAndADiscOnEachPoint(bool closed, int pointCount, int segments)
    {
        var line = world.Add("Line").AddComponent<PolylineRenderer>();
        line.points = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1) }.Take(pointCount).ToList();
        line.loop = closed;

        var item = Assert.Single(world.Build().Items);

        Assert.Equal(segments + pointCount, item.Polygons.Count);
        Assert.Equal(segments, item.Polygons.Count(p => p.Corners.Length == 4));
    }

    [Fact]
    public void TheWidth_ShouldBeInWorldUnits_AndJoinsRound()
    {
        var line = world.Add("Line").AddComponent<PolylineRenderer>();
        line.points = new List<Vector2> { new(0, 0), new(2, 0) };
        line.width = 0.2f;
        line.color = new Color(1, 2, 3, 4);

        var item = Assert.Single(world.Build().Items);
        var segment = item.Polygons[0].Corners.Select(c => c.Position).ToArray();

        // From the centre (500, 500) to 700, 20 pixels thick.
        Assert.Equal(new[] { 490f, 510f }, segment.Select(p => p.Y).Distinct().Order().Select(y => MathF.Round(y, 3)));
        Assert.Equal(new[] { 500f, 700f }, segment.Select(p => p.X).Distinct().Order().Select(x => MathF.Round(x, 3)));
        // With two points the list is one segment and two discs, so index 2 is the disc on the
        // second point, (2, 0), at pixel (700, 500).
        var disc = item.Polygons[2];
        Assert.True(disc.Corners.Length >= 8);
        Assert.All(disc.Corners, c => Assert.Equal(10f, Vector2.Distance(c.Position, new Vector2(700, 500)), 3));
        Assert.Equal(line.color, item.Tint);
        Assert.True(item.NoOverlap, "a see-through line must not darken where its pieces overlap");
    }

    /// <summary>
    /// The object stands at (1, 1), which is 100 pixels right of and above the centre. Its only
    /// point is zero, so the disc lands on the object at 600, or on the world origin at 500 when
    /// the object's place is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 600f, 600f)]
    [InlineData(true, 500f, 500f)]
    public void Points_ShouldFollowTheObject_UnlessInWorldSpace(bool worldSpace, float x, float y)
    {
        var node = world.Add("Line");
        node.Transform.LocalPosition = new Vector3(1, 1, 0);
        var line = node.AddComponent<PolylineRenderer>();
        line.points = new List<Vector2> { Vector2.Zero };
        line.useWorldSpace = worldSpace;

        var disc = Assert.Single(Assert.Single(world.Build().Items).Polygons);

        Assert.Equal(x, Centre(disc).X, 2);
        Assert.Equal(y, Centre(disc).Y, 2);
    }

    /// <summary>
    /// The scale factor of 2 replaces the camera's 100 pixels per unit: 50 units from the centre at
    /// 500 reach 600, and a width of 4 becomes 8 pixels. The line may run past its 10 by 10
    /// rectangle.
    /// </summary>
    [Fact]
    public void OnACanvas_PointsAndWidthShouldBeCanvasUnits()
    {
        var canvas = world.AddCanvas("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.scaleFactor = 2f;
        var rect = world.AddRect("Path", canvas.SceneObject, new Vector2(10, 10));
        var line = rect.SceneObject.AddComponent<PolylineRenderer>();
        line.points = new List<Vector2> { new(0, 0), new(50, 0) };
        line.width = 4f;

        var item = Assert.Single(world.Build().Items);

        Assert.Equal(DrawLayer.Canvas, item.Layer);
        var segment = item.Polygons[0].Corners.Select(c => c.Position).ToArray();
        Assert.Equal(600f, segment.Max(p => p.X), 3);
        Assert.Equal(8f, segment.Max(p => p.Y) - segment.Min(p => p.Y), 3);
    }
}
