/*
 * Checks how PngImage turns PNG data into premultiplied RGBA pixels and back, and how it refuses
 * what it cannot or should not read. Good input is compared pixel by pixel or byte by byte; bad
 * input must end in an ImageLoadException whose message names the source. Several cases also
 * measure the bytes allocated on the calling thread, to show that a refusal comes before any large
 * buffer is made. WithSize and Crc32 forge headers for this, and EveryPremultipliedValue supplies
 * the picture most cases share.
 */
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.Tests.Support;
using Xunit;
using static Storyleaf.Engine.Tests.Graphics.GraphicsFixtures;

namespace Storyleaf.Engine.Tests.Graphics;

public class PngImageTests
{
    /// <summary>
    /// Each expected colour is the stored one times alpha / 255, rounded: 200 at alpha 128 becomes
    /// 100.4 and so 100, while 50 becomes 25.1 and so 25. With alpha 0 the colour is lost
    /// altogether.
    /// </summary>
    [Theory]
    // straight-rgba-3x2.png holds straight (not premultiplied) colours, written by hand.
    [InlineData(0, 0, 255, 0, 0, 255)]
    [InlineData(1, 0, 128, 128, 128, 128)] // white at half alpha
    [InlineData(2, 0, 0, 0, 0, 0)] // green at no alpha
    [InlineData(0, 1, 0, 0, 64, 64)] // blue at a quarter
    [InlineData(1, 1, 100, 50, 25, 128)] // (200, 100, 50) at half
    [InlineData(2, 1, 0, 0, 0, 255)]
    public void Straight_png_colours_load_premultiplied(int x, int y, int r, int g, int b, int a)
    {
        var image = PngImage.Load(TestDataFile("straight-rgba-3x2.png"));

        Assert.Equal((3, 2), (image.Width, image.Height));
        AssertPixel(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), image, x, y);
    }

    [Theory]
    [InlineData("grey-3x1.png", "0,0,0,255 128,128,128,255 255,255,255,255")]
    [InlineData("palette-3x1.png", "255,0,0,255 0,128,0,128 0,0,0,0")]
    public void Other_png_colour_types_become_rgba(string file, string expected)
    {
        var image = PngImage.Load(TestDataFile(file));

        var pixels = Enumerable.Range(0, image.Width).Select(x => image.GetPixel(x, 0)).Select(p => $"{p.R},{p.G},{p.B},{p.A}");
        Assert.Equal(expected, string.Join(" ", pixels));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(9)]
    public void Saving_and_loading_gives_back_the_same_bytes(int compression)
    {
        // Every premultiplied value that can occur (colour never above alpha), including the
        // low alphas where a careless conversion loses colour.
        var image = EveryPremultipliedValue();

        var back = PngImage.Decode(PngImage.Encode(image, compression));

        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        // Equality is exact, with no tolerance. PNG stores straight colours, so the values are
        // divided by alpha when saved and multiplied again when loaded, and both roundings
        // together must land on the starting byte.
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void Save_writes_the_file_in_one_piece()
    {
        using var folder = new TempFolder();
        var path = folder.File("shots/screenshot.png");
        var image = EveryPremultipliedValue();

        Assert.True(PngImage.Save(image, path));

        Assert.Equal(image.Pixels, PngImage.Load(path).Pixels);
        // Listing the whole folder catches a leftover under any name; the next check names the
        // suffix that AtomicFile uses for its temporary file.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder.File("shots")));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_off_png_is_a_load_error(bool fromFile)
    {
        var bytes = File.ReadAllBytes(TestDataFile("straight-rgba-3x2.png"));
        using var folder = new TempFolder();
        var path = folder.File("a.png");
        // The closing chunk of a PNG takes 12 bytes, so dropping 30 also cuts into what comes
        // before it.
        File.WriteAllBytes(path, bytes[..^30]);

        var error = Assert.Throws<ImageLoadException>(() => fromFile ? PngImage.Load(path) : PngImage.Decode(bytes.AsSpan(0, bytes.Length - 30), "cache/a.png"));

        // Load puts the file's path in front of the message, while Decode uses the name handed to
        // it.
        Assert.StartsWith(fromFile ? path + ": " : "cache/a.png: ", error.Message);
    }

    [Fact]
    public void A_png_file_is_decoded_without_a_copy_of_its_bytes()
    {
        // Noise does not compress: the file is about as large as its pixels.
        var noise = new byte[512 * 512 * RasterImage.BytesPerPixel];
        // The fixed seed gives the same noise on every run.
        new Random(5).NextBytes(noise);
        for (var i = 3; i < noise.Length; i += 4)
        {
            // Full alpha keeps each random colour a valid premultiplied value. With a lower alpha
            // some colours would lie above it and could not survive the comparison below.
            noise[i] = 255;
        }

        using var folder = new TempFolder();
        var path = folder.File("noise.png");
        Assert.True(PngImage.Save(new RasterImage(512, 512, noise), path));
        // Guards the measurement: the file must exceed half of the 1,048,576 pixel bytes, so that
        // a copy of it could not hide in the 64 KB allowed below.
        Assert.True(new FileInfo(path).Length > noise.Length / 2);

        // This counter covers the current thread, so Load and nothing else belongs between the two
        // readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var image = PngImage.Load(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(noise, image.Pixels);
        // The lower bound is the pixel array itself, which has to be allocated; the upper one
        // leaves 64 KB for everything else.
        Assert.InRange(allocated, noise.Length, noise.Length + 64 * 1024);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(200)]
    public void Bytes_that_are_no_picture_are_a_load_error(int length)
    {
        // The cast wraps at 256. The first byte is 11 where a PNG starts with 137, so neither
        // longer input can pass for one, and length 0 covers empty data.
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

        var error = Assert.Throws<ImageLoadException>(() => PngImage.Decode(bytes, "junk.png"));

        Assert.StartsWith("junk.png: ", error.Message);
    }

    [Fact]
    public void A_picture_in_another_format_is_refused()
    {
        // A 1x1 BMP: Skia could decode it, but only PNG is expected here.
        var bmp = new byte[]
        {
            0x42, 0x4D, 58, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0,
            40, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 4, 0, 0, 0,
            0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 255, 0,
        };

        var error = Assert.Throws<ImageLoadException>(() => PngImage.Decode(bmp, "icon.png"));

        // The message has to say which format was found, which also shows that the bytes were
        // recognised and not just taken for junk.
        Assert.Contains("Bmp", error.Message);
    }

    /// <summary>
    /// The sizes reach different limits: 100,000 by 1 would need just 400,000 bytes yet is refused
    /// for its long side, and the last pair, multiplied in 32 bits, would wrap round to 1 and look
    /// tiny.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(16000, 3000)]
    [InlineData(100_000, 1)]
    [InlineData(0x7FFFFFFF, 0x7FFFFFFF)]
    public void An_absurd_size_in_the_header_is_refused_before_any_pixel_is_decoded(int width, int height)
    {
        // The rest of the file stays valid, checksum included, so a refusal can only come from the
        // size.
        var png = WithSize(PngImage.Encode(EveryPremultipliedValue()), width, height);
        using var folder = new TempFolder();
        var path = folder.File("huge.png");
        File.WriteAllBytes(path, png);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = Assert.Throws<ImageLoadException>(() => PngImage.Decode(png, "cache/huge.png"));
        var loaded = Assert.Throws<ImageLoadException>(() => PngImage.Load(path));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("too large", decoded.Message);
        Assert.Contains("too large", loaded.Message);
        Assert.StartsWith(path, loaded.Message);
        // Both attempts together must stay under 1 MiB.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_huge_file_behind_a_small_header_is_refused_without_reading_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("long.png");
        using (var file = File.Create(path))
        {
            file.Write(PngImage.Encode(EveryPremultipliedValue()));
            // One byte above the limit. The header still says 256 by 256, so it is the file's
            // length that must cause the refusal.
            file.SetLength(PngImage.MaxFileBytes + 1); // sparse: no disk is filled
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<ImageLoadException>(() => PngImage.Load(path));

        Assert.Contains("too large", error.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void A_picture_within_the_limit_still_loads()
    {
        // The picture takes 33,554,432 bytes once decoded, and must not be caught by the size
        // limits.
        var png = PngImage.Encode(new RasterImage(4096, 2048, new byte[4096 * 2048 * 4]));

        Assert.Equal((4096, 2048), (PngImage.Decode(png).Width, PngImage.Decode(png).Height));
    }

    /// <summary>The PNG with its header's size changed and the header's checksum made right again.</summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // A PNG opens with an 8 byte signature, then the header chunk: length at 8, type at 12,
        // width at 16, height at 20, five more bytes, and the checksum at 29, all big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers the chunk's type and its 13 data bytes, 17 in all from offset 12, so
        // it has to be computed after both sizes are written.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time from the lowest bit up: it starts with all bits
    /// set and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    [Fact]
    public void A_missing_file_is_a_load_error_that_names_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("gone.png");

        var error = Assert.Throws<ImageLoadException>(() => PngImage.Load(path));

        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// Row a holds alpha a, and column c the red value up to that alpha; columns past it repeat the
    /// last one. Green is the rest, a - v, and blue a third of red, so no colour exceeds alpha.
    /// Alpha 3 in column 200, for example, gives v = 3 and the pixel (3, 0, 1, 3).
    /// </summary>
    private static RasterImage EveryPremultipliedValue()
    {
        var pixels = new byte[256 * 256 * 4];
        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c < 256; c++)
            {
                var i = (a * 256 + c) * 4;
                var v = Math.Min(c, a);
                pixels[i] = (byte)v;
                pixels[i + 1] = (byte)(a - v);
                pixels[i + 2] = (byte)(v / 3);
                pixels[i + 3] = (byte)a;
            }
        }

        return new RasterImage(256, 256, pixels);
    }
}
