using SkiaSharp;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// PNG files to and from <see cref="RasterImage"/>: for screenshots, the sprite disk cache
/// and the odd bitmap picture. PNG keeps colours straight (not premultiplied); the
/// conversion both ways is exact, so an image saved and loaded again has the same bytes.
/// </summary>
public static class PngImage
{
    /// <summary>zlib's usual balance of file size and speed.</summary>
    public const int DefaultCompression = 6;

    /// <summary>
    /// The most pixels a PNG may hold (128 MB decoded): well above the largest cached sprite
    /// (4096 x 4096) or screenshot, well below what would exhaust memory.
    /// </summary>
    public const long MaxPixels = 32L * 1024 * 1024;

    /// <summary>The largest PNG file read: an uncompressed picture of <see cref="MaxPixels"/> with room to spare.</summary>
    public const long MaxFileBytes = (MaxPixels * RasterImage.BytesPerPixel) + (1 << 20);

    private const int HeaderLength = 24;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads and decodes a PNG file; throws <see cref="ImageLoadException"/> naming it.</summary>
    public static RasterImage Load(string path)
    {
        FileStream? stream = null;
        try
        {
            // The header and the file's length are checked before the rest is read, so a
            // damaged or hostile cache file costs a few bytes, not gigabytes.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderLength];
            var got = stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
            CheckHeader(header[..got], path);
            if (stream.Length > MaxFileBytes)
            {
                throw new ImageLoadException(path, $"the file is too large ({stream.Length} bytes, at most {MaxFileBytes})");
            }

            stream.Position = 0;
        }
        catch (Exception e)
        {
            stream?.Dispose();
            if (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new ImageLoadException(path, $"cannot read the file ({e.Message})", e);
            }

            throw;
        }

        // The decoder reads the file as it goes, and owns it from here: no copy of the file is
        // made, in managed memory or in Skia's.
        using var codec = SKCodec.Create(stream);
        if (codec == null)
        {
            stream.Dispose();
            throw new ImageLoadException(path, "not a picture Skia can read");
        }

        return Decode(codec, path);
    }

    /// <summary>
    /// Decodes PNG bytes (any PNG colour type: grey, palette, RGB, with or without alpha)
    /// into premultiplied RGBA.
    /// </summary>
    public static RasterImage Decode(ReadOnlySpan<byte> png, string sourceName = "PNG data")
    {
        CheckHeader(png[..Math.Min(png.Length, HeaderLength)], sourceName);
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data)
            ?? throw new ImageLoadException(sourceName, "not a picture Skia can read");
        return Decode(codec, sourceName);
    }

    private static RasterImage Decode(SKCodec codec, string sourceName)
    {
        if (codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            throw new ImageLoadException(sourceName, $"expected a PNG but found {codec.EncodedFormat}");
        }

        var width = codec.Info.Width;
        var height = codec.Info.Height;
        if (width <= 0 || height <= 0 || width > SkiaPixels.MaxSide || height > SkiaPixels.MaxSide)
        {
            throw new ImageLoadException(sourceName, $"unusable size {width}x{height}");
        }

        var pixels = new byte[(long)width * height * RasterImage.BytesPerPixel];
        var result = codec.GetPixels(SkiaPixels.Info(width, height), pixels);
        if (result != SKCodecResult.Success)
        {
            // IncompleteInput means a cut-off file: half a picture is still a broken picture.
            throw new ImageLoadException(sourceName, $"the PNG data is damaged ({result})");
        }

        return new RasterImage(width, height, pixels);
    }

    /// <summary>
    /// Refuses a PNG whose header promises more pixels than we would ever decode. Anything that
    /// is not a PNG header is left for the decoder to name.
    /// </summary>
    private static void CheckHeader(ReadOnlySpan<byte> header, string sourceName)
    {
        if (header.Length < HeaderLength || !header[..8].SequenceEqual(Signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return;
        }

        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.Slice(16, 4));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.Slice(20, 4));
        if (width > SkiaPixels.MaxSide || height > SkiaPixels.MaxSide || width * height > MaxPixels)
        {
            throw new ImageLoadException(sourceName, $"the picture is too large ({width}x{height}, at most {MaxPixels} pixels)");
        }
    }

    /// <summary>
    /// The image as PNG bytes. <paramref name="compression"/> is zlib's 0 (none, fastest)
    /// to 9 (smallest).
    /// </summary>
    public static byte[] Encode(RasterImage image, int compression = DefaultCompression)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(compression, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(compression, 9);
        return SkiaPixels.WithPixmap(image, pixmap =>
        {
            // "Up" filtering packs our flat-coloured art as tightly as trying every filter
            // per row, and encodes about twice as fast.
            var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, compression);
            using var data = pixmap.Encode(options)
                ?? throw new InvalidOperationException($"Skia could not encode {image} as PNG.");
            return data.ToArray();
        });
    }

    /// <summary>
    /// Writes the image as a PNG file, atomically (a crash leaves the old file or the new
    /// one). Returns false, after logging the error, when the disk refuses.
    /// </summary>
    public static bool Save(RasterImage image, string path, int compression = DefaultCompression) =>
        AtomicFile.WriteAllBytes(path, Encode(image, compression));
}
