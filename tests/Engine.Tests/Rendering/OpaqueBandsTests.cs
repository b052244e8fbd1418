using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// The opaque bands of a picture, which hide what lies under it: a filtered sample anywhere
/// inside them reads only fully opaque texels, and a ragged outline, which has no opaque
/// rectangle round its middle, still has them.
/// </summary>
public sealed class OpaqueBandsTests
{
    /// <summary>Pictures of 100 x 80 texels opaque in rectangles (x0, y0, x1, y1; ends exclusive), faint elsewhere, and the bands expected.</summary>
    public static TheoryData<string, int[][], VisibleBand[]?> Cases => new()
    {
        // Opaque to the edges: every band, a texel in from the sides only.
        { "opaque", new[] { new[] { 0, 0, 100, 80 } }, new[] { new VisibleBand(0, 16, 1, 99), new VisibleBand(16, 32, 1, 99), new VisibleBand(32, 48, 1, 99), new VisibleBand(48, 64, 1, 99), new VisibleBand(64, 80, 1, 99) } },
        // A board with a tab on its side at the middle row, which leaves no opaque rectangle
        // round the middle: the board's bands, a band only where its rows and the rows next
        // to it are all opaque.
        { "tab", new[] { new[] { 10, 10, 80, 70 }, new[] { 80, 36, 90, 44 } }, new[] { new VisibleBand(16, 32, 11, 79), new VisibleBand(32, 48, 11, 79), new VisibleBand(48, 64, 11, 79) } },
        // Two blocks side by side in one band: the wider one.
        { "two blocks", new[] { new[] { 0, 0, 30, 17 }, new[] { 50, 0, 100, 17 } }, new[] { new VisibleBand(0, 16, 51, 99) } },
        // Narrower than 16 texels once a texel is taken off each end: none.
        { "thin", new[] { new[] { 40, 0, 57, 80 } }, null },
        // Nothing opaque.
        { "faint", Array.Empty<int[]>(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SamplesInsideTheBands_ShouldReadOnlyOpaqueTexels(string name, int[][] opaque, VisibleBand[]? expected)
    {
        var image = Picture(100, 80, opaque);

        var found = SpriteTextures.FindOpaqueBands(image);

        Assert.Equal(expected, found?.Bands);
        foreach (var band in found?.Bands ?? Array.Empty<VisibleBand>())
        {
            // Linear filtering, clamped at the edges, at every quarter texel inside.
            for (var t = (float)band.Top; t < band.Bottom; t += 0.25f)
            {
                for (var s = (float)band.Left; s < band.Right; s += 0.25f)
                {
                    var (x, y) = ((int)MathF.Floor(s - 0.5f), (int)MathF.Floor(t - 0.5f));
                    foreach (var (tx, ty) in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
                    {
                        var alpha = image.Pixels[(((Math.Clamp(ty, 0, 79) * 100) + Math.Clamp(tx, 0, 99)) * 4) + 3];
                        Assert.True(alpha == 255, $"{name}: a sample at ({s}, {t}) inside a band reads a texel of alpha {alpha}");
                    }
                }
            }
        }
    }

    /// <summary>Alpha 255 in the rectangles, 254 elsewhere: nearly opaque is not opaque.</summary>
    private static RasterImage Picture(int width, int height, int[][] opaque)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 254;
        }

        foreach (var box in opaque)
        {
            for (var y = box[1]; y < box[3]; y++)
            {
                for (var x = box[0]; x < box[2]; x++)
                {
                    pixels[(((y * width) + x) * 4) + 3] = 255;
                }
            }
        }

        return new RasterImage(width, height, pixels);
    }
}
