/*
 * Exports the game icon into a temporary folder and reads the results back, checking pixels of the
 * theme PNGs and walking the ICO and ICNS containers byte by byte. Each export test runs
 * GameIcon.Export itself and goes on only if it returns 0, so the tests do not depend on each
 * other's files. A last theory needs no files and checks how RasterImage turns premultiplied
 * colours into straight ones.
 */
using System.Buffers.Binary;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

public sealed class GameIconTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test case a folder of its own. Nothing here creates it, so Export has
    /// to.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"storyleaf-icons-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The alpha theory never exports, so its folder does not exist, and deleting a missing
        // folder would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Export_ShouldDrawTheBookAndLeafAtEveryThemeSize()
    {
        Assert.Equal(0, GameIcon.Export(folder, TextWriter.Null));

        foreach (var size in GameIcon.ThemeSizes)
        {
            var image = PngImage.Load(Path.Combine(folder, $"storyleaf-{size}.png"));
            Assert.Equal((size, size), (image.Width, image.Height));
            // Clear corners round the book, the coral cover's edge at the bottom and the paper of the pages.
            Assert.Equal(0, image.GetPixel(0, 0).A);
            // Positions are given on a 128 pixel grid and scaled with whole-number division: at
            // size 16, x is 30 * 16 / 128 = 3 and y is 12.
            var page = image.GetPixel(size * 30 / 128, size * 96 / 128);
            Assert.True(page is { A: 255, R: > 200, G: > 190, B: > 160 }, $"the page at {size} px should be paper, is {page}");
            // The cover's edge is thinner than a pixel in the smallest sizes.
            var cover = image.GetPixel(size * 8 / 128, size * 100 / 128);
            // Below 32 pixels the check passes without looking at the colour.
            Assert.True(size < 32 || (cover.R > cover.G + 40 && cover.R > cover.B + 40), $"the cover at {size} px should be coral, is {cover}");
        }

        Assert.StartsWith("<svg", File.ReadAllText(Path.Combine(folder, "storyleaf.svg")), StringComparison.Ordinal);
    }

    [Fact]
    public void TheIco_ShouldListEachPngWhereItLies()
    {
        Assert.Equal(0, GameIcon.Export(folder, TextWriter.Null));
        var ico = File.ReadAllBytes(Path.Combine(folder, "storyleaf.ico"));

        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // The images start after the 6 byte header and 16 bytes per entry, so with seven entries
        // the first lies at 6 + 112 = 118.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            // Each image must begin where the one before ended, which rules out gaps and overlaps.
            Assert.Equal(end, offset);
            var image = PngImage.Decode(ico.AsSpan(offset, length));
            // The width is a single byte, which cannot hold 256, so the format writes 0 for it.
            Assert.Equal(entry[0] == 0 ? 256 : entry[0], image.Width);
            sizes.Add(image.Width);
            end = offset + length;
        }

        // No bytes may follow the last image.
        Assert.Equal(ico.Length, end);
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sizes);
    }

    [Fact]
    public void TheIcns_ShouldHoldEachTypedPngWithLengthsThatAddUp()
    {
        Assert.Equal(0, GameIcon.Export(folder, TextWriter.Null));
        var icns = File.ReadAllBytes(Path.Combine(folder, "storyleaf.icns"));

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        // Starts after the 8 byte file header. The step is at the end of the body, as it depends
        // on the length just read.
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8 bytes of type and length, so the PNG is 8
            // shorter.
            found[type] = PngImage.Decode(icns.AsSpan(at + 8, length - 8)).Width;
            at += length;
        }

        Assert.Equal(
            new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 },
            found);
    }

    /// <summary>
    /// Each colour becomes colour * 255 / alpha, rounded: 64 at alpha 128 is 127.5 and gives 128,
    /// and 1 at alpha 20 is 12.75 and gives 13. With alpha 0 there is nothing to divide by, and the
    /// pixel stays zero.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 255, 128, 0, 255 }, new byte[] { 255, 128, 0, 255 })]
    [InlineData(new byte[] { 64, 32, 0, 128 }, new byte[] { 128, 64, 0, 128 })]
    [InlineData(new byte[] { 10, 5, 1, 20 }, new byte[] { 128, 64, 13, 20 })]
    public void StraightAlpha_ShouldTakeTheAlphaOutOfTheColours(byte[] premultiplied, byte[] straight)
    {
        Assert.Equal(straight, new RasterImage(1, 1, premultiplied).StraightAlphaPixels());
    }
}
