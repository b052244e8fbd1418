/*
 * Checks that building an unchanged scene twice hands back the same corner arrays, and that a
 * visible change replaces them. Each case of Changes pairs a label with an action, which the
 * theory applies to a sprite and then to a line in the same RenderWorld. ItemOf builds the world's
 * draw items before and after the action. The arrays are compared by identity first, then the
 * pictures by value through PolygonsAlike.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>A still scene draws last frame's corners again; any change to what an item shows makes them anew.</summary>
public sealed class StillItemTests : IDisposable
{
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string, Action<Component>> Changes => new()
    {
        { "moved", c => c.Transform.Position += new Vector3(0.5f, 0f, 0f) },
        { "turned", c => c.Transform.Rotation += 30f },
        { "recoloured", c => Recolour(c, Color.Red) },
        { "reordered", c => Reorder(c, 4) },
        { "camera moved", c => c.SceneObject.Scene!.Roots.First(r => r.Name == "Main Camera").Transform.Position += new Vector3(1f, 0f, 0f) },
        { "line bent", c => Bend(c) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillItem_ShouldReuseItsCorners_AndAChangedOneShowTheChange(string change, Action<Component> apply)
    {
        foreach (var drawable in new Component[] { world.AddSprite("Sprite", 1), Line() })
        {
            var first = ItemOf(drawable);
            var again = ItemOf(drawable);
            // The item object is new at each build while the array inside it is shared, so reuse
            // shows only in the identity of Corners.
            Assert.NotSame(first, again);
            Assert.Same(first.Polygons[0].Corners, again.Polygons[0].Corners);

            apply(drawable);
            var after = ItemOf(drawable);

            // Bend leaves a sprite alone, so this pair must still give the first array. The label
            // is matched as text and has to stay the same as in Changes.
            if (change == "line bent" && drawable is not PolylineRenderer)
            {
                Assert.Same(first.Polygons[0].Corners, after.Polygons[0].Corners);
                continue;
            }

            Assert.NotSame(first.Polygons[0].Corners, after.Polygons[0].Corners);
            // New arrays could still hold the old values, so the polygons, the tint or the sorting
            // order must differ as well.
            Assert.False(after.Polygons.SequenceEqual(first.Polygons, PolygonsAlike.Instance) && after.Tint == first.Tint && after.SortingOrder == first.SortingOrder, $"{change}: the new item shows the old picture");
        }
    }

    private PolylineRenderer Line()
    {
        var line = world.Add("Line").AddComponent<PolylineRenderer>();
        line.points = new List<Vector2> { new(0, 0), new(1, 0) };
        return line;
    }

    /// <summary>
    /// Builds the whole world anew at each call and fails unless exactly one item comes from this
    /// component.
    /// </summary>
    private DrawItem ItemOf(Component drawable) => Assert.Single(world.Build().Items, i => i.Source == drawable);

    private static void Recolour(Component c, Color color)
    {
        if (c is SpriteRenderer sprite)
        {
            sprite.color = color;
        }
        else
        {
            ((PolylineRenderer)c).color = color;
        }
    }

    private static void Reorder(Component c, int order)
    {
        if (c is SpriteRenderer sprite)
        {
            sprite.sortingOrder = order;
        }
        else
        {
            ((PolylineRenderer)c).sortingOrder = order;
        }
    }

    private static void Bend(Component c)
    {
        if (c is PolylineRenderer line)
        {
            // Writes into the list the line already holds, so a changed element has to be noticed
            // and not just a newly assigned list.
            line.points[1] = new Vector2(1f, 1f);
        }
    }

    private sealed class PolygonsAlike : IEqualityComparer<DrawPolygon>
    {
        public static readonly PolygonsAlike Instance = new();

        public bool Equals(DrawPolygon a, DrawPolygon b) => a.Color == b.Color && a.Corners.SequenceEqual(b.Corners);

        public int GetHashCode(DrawPolygon polygon) => polygon.Corners.Length;
    }
}
