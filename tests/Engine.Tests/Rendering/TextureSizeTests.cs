/*
 * Checks how TextureSizePolicy.Choose answers for a current and a needed size, where null means
 * that the current texture stays. The theory lists single decisions; the zoom test feeds each
 * answer back in as the current size and counts the remakes.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class TextureSizeTests
{
    /// <summary>
    /// Needing 108 keeps a width of 100, but 120 does not. When one side grows the other does not
    /// shrink, so 130 x 90 over 100 x 100 gives 130 x 100. A need of 40 x 40 keeps 100 x 50, as
    /// only the width is below half. Too large a need is scaled to 4096 with its shape kept.
    /// </summary>
    [Theory]
    // current (0 0: none yet), needed, expected (0 0: keep the current texture)
    [InlineData(0, 0, 100, 50, 100, 50)]
    [InlineData(100, 50, 100, 50, 0, 0)]
    [InlineData(100, 50, 108, 54, 0, 0)]
    [InlineData(100, 50, 120, 50, 120, 50)]
    [InlineData(100, 100, 130, 90, 130, 100)]
    [InlineData(100, 50, 60, 30, 0, 0)]
    [InlineData(100, 50, 49, 24, 49, 24)]
    [InlineData(100, 50, 40, 40, 0, 0)]
    [InlineData(0, 0, 8000, 2000, 4096, 1024)]
    [InlineData(4096, 1024, 9000, 2250, 0, 0)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void ATexture_ShouldBeRemadeOnlyWhenTheNeedGrowsOrShrinksNoticeably(int haveW, int haveH, int needW, int needH, int expectW, int expectH)
    {
        Point? current = haveW == 0 ? null : new Point(haveW, haveH);
        Point? expected = expectW == 0 ? null : new Point(expectW, expectH);

        Assert.Equal(expected, TextureSizePolicy.Choose(current, new Point(needW, needH)));
    }

    [Fact]
    public void AGrowingZoom_ShouldRemakeTheTextureOnlyAFewTimes()
    {
        Point? current = null;
        var remakes = 0;
        for (var needed = 100; needed <= 200; needed++)
        {
            if (TextureSizePolicy.Choose(current, new Point(needed, needed)) is { } size)
            {
                current = size;
                remakes++;
            }
        }

        // 100, then about every tenth larger: 111, 123, 136, 150, 166, 183, 200 at most.
        Assert.InRange(remakes, 2, 8);
        // The last texture may lag behind the need of 200 by about a tenth: 200 / 1.1 is just
        // under 182.
        Assert.True(current!.Value.X >= 182, $"ended at {current}");
    }
}
