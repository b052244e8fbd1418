using Storyleaf.Engine.Graphics.Assets;
using Xunit;

namespace Storyleaf.Engine.Tests.Graphics;

public sealed class RasterImageTests
{
    [Theory]
    [InlineData(-1, -1, true)] // every pixel the same
    [InlineData(0, 0, false)] // the first pixel differs
    [InlineData(15, 7, false)] // the last one
    [InlineData(6, 3, false)] // one in the middle
    [InlineData(-1, 3, false)] // only the alpha of one pixel differs
    public void An_image_is_flat_only_when_every_pixel_is_the_same(int x, int y, bool flat)
    {
        var image = RasterImage.Transparent(16, 8);
        for (var i = 0; i < image.Pixels.Length; i += RasterImage.BytesPerPixel)
        {
            image.Pixels[i] = 200;
            image.Pixels[i + 3] = 255;
        }

        if (x >= 0)
        {
            image.Pixels[(y * 16 + x) * RasterImage.BytesPerPixel + 1] = 1;
        }
        else if (y >= 0)
        {
            image.Pixels[(y * 16 * RasterImage.BytesPerPixel) + 3] = 254;
        }

        Assert.Equal(flat, image.IsFlat);
    }
}
