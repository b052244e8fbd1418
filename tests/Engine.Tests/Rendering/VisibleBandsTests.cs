using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

/// <summary>
/// The visible bands of a picture, the only parts of it drawn: a filtered sample anywhere
/// outside them must read nothing but zero texels, and they should leave out what a sparse
/// drawing does not use.
/// </summary>
public sealed class VisibleBandsTests
{
    /// <summary>Pictures of 100 x 80 texels inked in rectangles (x0, y0, x1, y1; ends exclusive), and the bands expected or, when checked by count only, null.</summary>
    public static TheoryData<string, int[][], VisibleBand[]?, int?> Cases => new()
    {
        // A box in the middle: the bands whose samples reach it, a texel of room each side.
        { "box", new[] { new[] { 30, 20, 70, 60 } }, new[] { new VisibleBand(16, 64, 29, 71) }, null },
        // An L: the upright's bands are narrow, the foot's wide.
        { "L", new[] { new[] { 10, 0, 20, 80 }, new[] { 10, 64, 90, 80 } }, new[] { new VisibleBand(0, 48, 9, 21), new VisibleBand(48, 80, 9, 91) }, null },
        // Ink on the picture's edges: bands stop at the edge.
        { "edges", new[] { new[] { 0, 0, 3, 3 }, new[] { 97, 77, 100, 80 } }, new[] { new VisibleBand(0, 16, 0, 4), new VisibleBand(64, 80, 96, 100) }, null },
        // A lone texel on a band's last row: the band below samples it too.
        { "texel on a seam", new[] { new[] { 50, 31, 51, 32 } }, new[] { new VisibleBand(16, 48, 49, 52) }, null },
        // Scattered specks: checked by the rule alone.
        { "specks", new[] { new[] { 5, 5, 6, 6 }, new[] { 60, 17, 62, 19 }, new[] { 33, 47, 34, 48 }, new[] { 80, 70, 81, 79 } }, null, null },
        // Nothing inked: no band at all.
        { "blank", Array.Empty<int[]>(), Array.Empty<VisibleBand>(), null },
        // Inked nearly to the edges: not worth cutting.
        { "nearly full", new[] { new[] { 1, 1, 99, 79 } }, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SamplesOutsideTheBands_ShouldReadOnlyZeroTexels(string name, int[][] ink, VisibleBand[]? expected, int? none)
    {
        var image = Picture(100, 80, ink);

        var visible = SpriteTextures.FindVisible(image);

        if (none != null)
        {
            Assert.Null(visible);
            return;
        }

        Assert.NotNull(visible);
        if (expected != null)
        {
            Assert.Equal(expected, visible.Bands);
        }

        // Linear filtering, clamped at the edges, at every quarter texel.
        for (var t = 0f; t < 80f; t += 0.25f)
        {
            for (var s = 0f; s < 100f; s += 0.25f)
            {
                if (visible.Bands.Any(b => s >= b.Left && s < b.Right && t >= b.Top && t < b.Bottom))
                {
                    continue;
                }

                var (x, y) = ((int)MathF.Floor(s - 0.5f), (int)MathF.Floor(t - 0.5f));
                foreach (var (tx, ty) in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
                {
                    var at = ((Math.Clamp(ty, 0, 79) * 100) + Math.Clamp(tx, 0, 99)) * 4;
                    Assert.True(image.Pixels.AsSpan(at, 4).IndexOfAnyExcept((byte)0) < 0, $"{name}: a sample at ({s}, {t}) outside the bands reads an inked texel");
                }
            }
        }
    }

    /// <summary>Ink is any texel that is not all zero: here a faint one, alpha 1, in each rectangle's texels.</summary>
    private static RasterImage Picture(int width, int height, int[][] ink)
    {
        var pixels = new byte[width * height * 4];
        foreach (var box in ink)
        {
            for (var y = box[1]; y < box[3]; y++)
            {
                for (var x = box[0]; x < box[2]; x++)
                {
                    pixels[(((y * width) + x) * 4) + 3] = 1;
                }
            }
        }

        return new RasterImage(width, height, pixels);
    }
}
