using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;
using Storyleaf.Engine.Rendering;
using Xunit;
using static Storyleaf.Engine.Tests.Geometry.PolygonText;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// An item's polygons cut to its masks into kept lists, as the renderer does every frame
/// while a page turns over them: the same corners, colours and soft edges as clipping anew,
/// and no garbage once the lists have grown, wherever the masks move.
/// </summary>
public sealed class ItemClipperTests
{
    /// <summary>Polygons ("|" between them) and masks ("|" between them, none when empty).</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // A line of two pieces sharing an edge, unmasked: the shared edge stays hard.
        { "two pieces", "0,0:0,0 5,0:0.5,0 5,4:0.5,1 0,4:0,1|5,0:0.5,0 9,0:1,0 9,4:1,1 5,4:0.5,1", "" },
        // The same under a turned mask that cuts both.
        { "turned mask", "0,0:0,0 5,0:0.5,0 5,4:0.5,1 0,4:0,1|5,0:0.5,0 9,0:1,0 9,4:1,1 5,4:0.5,1", "2,-3 9,1 5,8 -2,4" },
        // Two masks, one of which leaves only the second piece.
        { "two masks", "0,0:0,0 5,0:0.5,0 5,4:0.5,1 0,4:0,1|5,0:0.5,0 9,0:1,0 9,4:1,1 5,4:0.5,1", "4,-1 12,-1 12,6 4,6|6,-2 10,2 6,6 2,2" },
        // A picture wholly outside its mask: nothing is left.
        { "hidden", "0,0:0,0 4,0:1,0 4,4:1,1 0,4:0,1", "10,10 12,10 12,12 10,12" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClippingIntoKeptLists_ShouldMatchClippingAnew_AndMakeNoGarbageAsTheMasksMove(string name, string polygons, string masks)
    {
        var clips = masks.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(m => Parse(m).ToArray()).ToArray();
        var pieces = polygons.Split('|').Select((p, i) => new DrawPolygon(ParseTextured(p).ToArray(), new Color(40 * i, 100, 200, 255 - i))).ToArray();
        var item = new DrawItem(new SpriteRenderer(), DrawLayer.World, null, 0, clips) { Polygons = pieces };
        var clipper = new ItemClipper();

        for (var step = 0; step < 6; step++)
        {
            // Each step the masks move a little, as they do under a turning page.
            foreach (var clip in clips)
            {
                for (var i = 0; i < clip.Length; i++)
                {
                    clip[i] += new Vector2(0.3f, -0.2f);
                }
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            clipper.Clip(item);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (step > 1)
            {
                Assert.True(allocated == 0, $"{name}: {allocated} bytes at step {step}");
            }

            var expected = item.ClippedPolygons();
            Assert.Equal(expected.Count, clipper.Count);
            var open = expected.Count > 1 ? SoftEdges.OpenEdges(expected.Select(p => (IReadOnlyList<TexturedVertex>)p.Corners).ToArray()) : null;
            for (var i = 0; i < expected.Count; i++)
            {
                AssertSame(expected[i].Corners, clipper.Corners(i));
                Assert.Equal(expected[i].Color, clipper.Color(i));
                Assert.Equal(open?[i], clipper.Open(i)?.ToArray());
            }
        }
    }
}
