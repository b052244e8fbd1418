using Microsoft.Xna.Framework;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// The fully opaque part of a picture, which may hide what lies under it: never a texel
/// that is not fully opaque, nor one next to such a texel (filtering would mix it in).
/// </summary>
public sealed class OpaqueCoreTests
{
    /// <summary>
    /// Pictures of 100 x 80 texels: a see-through frame of the given width round an opaque
    /// middle, with a see-through hole (x, y, size) or none.
    /// </summary>
    public static TheoryData<string, int, int[]?, (int X0, int Y0, int X1, int Y1)?> Cases => new()
    {
        // Opaque to the edges: all but the outer texel.
        { "opaque", 0, null, (1, 1, 99, 79) },
        // A see-through frame of 6: a texel in from it.
        { "framed", 6, null, (7, 7, 93, 73) },
        // A hole above the middle row stops the rows growing up just under it.
        { "hole above", 0, new[] { 40, 10, 4 }, (1, 15, 99, 79) },
        // A hole in the middle: nothing.
        { "hole in the middle", 0, new[] { 48, 38, 6 }, null },
        // Opaque only in a thin middle band: less than a quarter, not worth it.
        { "thin", 36, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOpaqueCore_ShouldHoldOnlyTexelsWhoseNeighboursAreOpaque(string name, int frame, int[]? hole, (int X0, int Y0, int X1, int Y1)? expected)
    {
        var image = Picture(100, 80, frame, hole);

        var found = SpriteTextures.OpaqueCore(image, out var min, out var max);

        Assert.True(found == (expected != null), name);
        if (expected is { } texels)
        {
            Assert.Equal(new Vector2(texels.X0 / 100f, texels.Y0 / 80f), min);
            Assert.Equal(new Vector2(texels.X1 / 100f, texels.Y1 / 80f), max);
            // Every texel in it, and each of its neighbours, is fully opaque.
            for (var y = texels.Y0 - 1; y <= texels.Y1; y++)
            {
                for (var x = texels.X0 - 1; x <= texels.X1; x++)
                {
                    Assert.Equal(255, image.Pixels[(((y * 100) + x) * 4) + 3]);
                }
            }
        }
    }

    [Fact]
    public void ASmallPicture_ShouldHaveNoCore()
    {
        Assert.False(SpriteTextures.OpaqueCore(Picture(40, 200, 0, null), out _, out _));
    }

    [Fact]
    public void ARowsLastTexel_ShouldCountWhenTheRunHasAnOddLength()
    {
        // The middle row is opaque from 0 to 94 (95 texels, an odd run, checked two at a time);
        // twenty rows up, only that run's last texel is see-through.
        var image = Picture(100, 80, 0, new[] { 95, 40, 1 });
        image.Pixels[(((20 * 100) + 94) * 4) + 3] = 0;

        Assert.True(SpriteTextures.OpaqueCore(image, out var min, out var max));

        Assert.Equal(new Vector2(1 / 100f, 22 / 80f), min);
        Assert.Equal(new Vector2(94 / 100f, 79 / 80f), max);
    }

    private static RasterImage Picture(int width, int height, int frame, int[]? hole)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var inside = x >= frame && y >= frame && x < width - frame && y < height - frame;
                var inHole = hole != null && x >= hole[0] && y >= hole[1] && x < hole[0] + hole[2] && y < hole[1] + hole[2];
                var alpha = (byte)(inside && !inHole ? 255 : x % 7 == 0 ? 200 : 0);
                var at = ((y * width) + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = alpha;
                pixels[at + 3] = alpha;
            }
        }

        return new RasterImage(width, height, pixels);
    }
}
