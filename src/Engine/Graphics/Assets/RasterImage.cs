namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// Pixels ready for a texture upload: premultiplied RGBA, four bytes a pixel, rows top to
/// bottom with no padding. This is MonoGame's SurfaceFormat.Color byte for byte, so
/// <c>texture.SetData(image.Pixels)</c> needs no conversion. Treat the bytes as read-only:
/// caches hand the same instance to every caller.
/// </summary>
public sealed class RasterImage
{
    public const int BytesPerPixel = 4;

    public RasterImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if ((long)width * height * BytesPerPixel != pixels.LongLength)
        {
            throw new ArgumentException(
                $"{width}x{height} pixels need {(long)width * height * BytesPerPixel} bytes, not {pixels.LongLength}.",
                nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A bytes, row-major, top row first.</summary>
    public byte[] Pixels { get; }

    public int Stride => Width * BytesPerPixel;

    public long SizeInBytes => Pixels.LongLength;

    /// <summary>Whether every pixel is the same (a flat colour looks the same at any size).</summary>
    public bool IsFlat
    {
        get
        {
            var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
            return pixels.Length == 0 || pixels.IndexOfAnyExcept(pixels[0]) < 0;
        }
    }

    /// <summary>An image of the given size with every pixel fully transparent.</summary>
    public static RasterImage Transparent(int width, int height) =>
        new(width, height, new byte[checked(width * height * BytesPerPixel)]);

    /// <summary>The premultiplied pixel at column x, row y (0, 0 is top left).</summary>
    public Rgba GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        }

        var i = (y * Width + x) * BytesPerPixel;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A copy of the pixels with the alpha taken out of the colours again, as window systems want icons.</summary>
    public byte[] StraightAlphaPixels()
    {
        var straight = new byte[Pixels.Length];
        for (var i = 0; i < Pixels.Length; i += BytesPerPixel)
        {
            var alpha = Pixels[i + 3];
            straight[i + 3] = alpha;
            if (alpha == 0)
            {
                continue;
            }

            for (var c = 0; c < 3; c++)
            {
                straight[i + c] = (byte)Math.Min(255, (Pixels[i + c] * 255 + alpha / 2) / alpha);
            }
        }

        return straight;
    }

    public override string ToString() => $"RasterImage {Width}x{Height}";
}

/// <summary>One pixel's bytes as stored in a <see cref="RasterImage"/> (premultiplied).</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public override string ToString() => $"({R}, {G}, {B}, {A})";
}
