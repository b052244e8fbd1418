using System.Runtime.InteropServices;
using SkiaSharp;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>Skia drawing straight into the byte array of a <see cref="RasterImage"/>.</summary>
internal static class SkiaPixels
{
    /// <summary>Largest side we will allocate; far above any texture the game uploads.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Rgba8888 premultiplied is MonoGame's SurfaceFormat.Color. Skia's own default here is
    /// BGRA, so the colour type is always spelled out.
    /// </summary>
    public static SKImageInfo Info(int width, int height) =>
        new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    public static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(
                nameof(width), $"{width}x{height} is not a usable pixel size (1 to {MaxSide} a side).");
        }
    }

    /// <summary>Runs the drawing on a transparent canvas of the given size and returns its pixels.</summary>
    public static RasterImage Render(int width, int height, Action<SKCanvas> draw)
    {
        CheckSize(width, height);
        var info = Info(width, height);
        var pixels = new byte[(long)width * height * RasterImage.BytesPerPixel];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }

        return new RasterImage(width, height, pixels);
    }

    /// <summary>Gives Skia a read-only view of an image's bytes for the length of the call.</summary>
    public static T WithPixmap<T>(RasterImage image, Func<SKPixmap, T> use)
    {
        var pin = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(Info(image.Width, image.Height), pin.AddrOfPinnedObject(), image.Stride);
            return use(pixmap);
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>
    /// Where a picture of the natural size lands inside width x height pixels: evenly scaled
    /// and centred for <see cref="SvgFit.Contain"/>, the whole area for <see cref="SvgFit.Stretch"/>.
    /// </summary>
    public static SKRect FitRect(float naturalWidth, float naturalHeight, int width, int height, SvgFit fit)
    {
        if (fit == SvgFit.Stretch)
        {
            return new SKRect(0, 0, width, height);
        }

        var scale = Math.Min(width / naturalWidth, height / naturalHeight);
        var w = naturalWidth * scale;
        var h = naturalHeight * scale;
        var left = (width - w) / 2f;
        var top = (height - h) / 2f;
        return new SKRect(left, top, left + w, top + h);
    }

    /// <summary>A resampled copy, placed by <paramref name="fit"/>; used for PNG sources.</summary>
    public static RasterImage Resize(RasterImage source, int width, int height, SvgFit fit)
    {
        if (source.Width == width && source.Height == height)
        {
            return source;
        }

        var target = FitRect(source.Width, source.Height, width, height, fit);
        return WithPixmap(source, pixmap =>
        {
            using var image = SKImage.FromPixels(pixmap);
            // Mitchell keeps edges soft without ringing for modest changes; a big shrink needs
            // mipmaps or fine lines break up.
            var shrink = Math.Min(target.Width / source.Width, target.Height / source.Height);
            var sampling = shrink < 0.5f
                ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
                : new SKSamplingOptions(SKCubicResampler.Mitchell);
            return Render(width, height, canvas => canvas.DrawImage(image, target, sampling));
        });
    }
}
