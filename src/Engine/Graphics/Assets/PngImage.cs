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

    /// <summary>Reads and decodes a PNG file; throws <see cref="ImageLoadException"/> naming it.</summary>
    public static RasterImage Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageLoadException(path, $"cannot read the file ({e.Message})", e);
        }

        return Decode(bytes, path);
    }

    /// <summary>
    /// Decodes PNG bytes (any PNG colour type: grey, palette, RGB, with or without alpha)
    /// into premultiplied RGBA.
    /// </summary>
    public static RasterImage Decode(ReadOnlySpan<byte> png, string sourceName = "PNG data")
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data)
            ?? throw new ImageLoadException(sourceName, "not a picture Skia can read");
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
