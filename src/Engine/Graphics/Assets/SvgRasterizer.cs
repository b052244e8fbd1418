using SkiaSharp;
using Svg.Skia;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// One parsed SVG drawing that can be turned into pixels at any size. Parsing is the slow
/// part (about 300 ms for the very first file of the process, 15-20 ms after that), so keep
/// the rasterizer while the sprite may be needed again at another size. Rasterizing is safe
/// from several threads at once; parsing is serialised because the SVG parser shares state
/// between documents. Load failures throw <see cref="ImageLoadException"/> naming the file.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    private static readonly object ParseGate = new();

    private readonly SKSvg svg;
    private readonly SKPicture picture;
    private readonly SKRect bounds;

    private SvgRasterizer(string sourceName, SKSvg svg, SKPicture picture)
    {
        SourceName = sourceName;
        this.svg = svg;
        this.picture = picture;
        bounds = picture.CullRect;
    }

    /// <summary>The file or name given when loading; used in error messages.</summary>
    public string SourceName { get; }

    /// <summary>The drawing's own width: the SVG's width attribute, else its viewBox width.</summary>
    public float NaturalWidth => bounds.Width;

    /// <summary>The drawing's own height: the SVG's height attribute, else its viewBox height.</summary>
    public float NaturalHeight => bounds.Height;

    /// <summary>Reads and parses an SVG file.</summary>
    public static SvgRasterizer FromFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageLoadException(path, $"cannot read the file ({e.Message})", e);
        }

        return FromText(text, path);
    }

    /// <summary>Parses SVG markup; <paramref name="sourceName"/> names it in errors.</summary>
    public static SvgRasterizer FromText(string svgText, string sourceName = "SVG text")
    {
        ArgumentNullException.ThrowIfNull(svgText);
        if (string.IsNullOrWhiteSpace(svgText))
        {
            throw new ImageLoadException(sourceName, "the SVG is empty");
        }

        SKSvg? svg = null;
        try
        {
            var markup = SvgReferences.KeepInside(svgText);
            SKPicture? picture;
            lock (ParseGate)
            {
                svg = new SKSvg();
                picture = svg.FromSvg(markup);
            }

            if (picture == null)
            {
                throw new ImageLoadException(sourceName, "no drawing came out of the SVG");
            }

            var size = picture.CullRect;
            if (!HasOwnSize(svg.SourceDocument) || !(size.Width > 0 && size.Height > 0 && float.IsFinite(size.Width) && float.IsFinite(size.Height)))
            {
                throw new ImageLoadException(sourceName, "the drawing has no size; give the svg element width and height or a viewBox");
            }

            return new SvgRasterizer(sourceName, svg, picture);
        }
        catch (ImageLoadException)
        {
            svg?.Dispose();
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser throws whatever it meets (XML errors, null references on
            // unexpected markup); all of it means the same thing to the game.
            svg?.Dispose();
            throw new ImageLoadException(sourceName, $"not a usable SVG ({e.GetType().Name}: {e.Message})", e);
        }
    }

    /// <summary>
    /// Positive absolute width and height, or a viewBox with area. Without either the
    /// parser makes the drawing 1x1, which would only show up as a blurry dot on screen.
    /// </summary>
    private static bool HasOwnSize(Svg.SvgDocument? document)
    {
        if (document == null)
        {
            return false;
        }

        static bool Absolute(Svg.SvgUnit unit) =>
            unit.Type != Svg.SvgUnitType.Percentage && unit.Type != Svg.SvgUnitType.None && unit.Value > 0;

        var viewBox = document.ViewBox;
        return (Absolute(document.Width) && Absolute(document.Height)) || (viewBox.Width > 0 && viewBox.Height > 0);
    }

    /// <summary>
    /// The drawing as exactly <paramref name="width"/> x <paramref name="height"/> antialiased
    /// pixels. <see cref="SvgFit.Contain"/> keeps the drawing's aspect and centres it;
    /// <see cref="SvgFit.Stretch"/> fills the whole image. Nothing outside the drawing's own
    /// area (its viewBox) is painted.
    /// </summary>
    public RasterImage Rasterize(int width, int height, SvgFit fit = SvgFit.Contain)
    {
        SkiaPixels.CheckSize(width, height);
        var target = SkiaPixels.FitRect(NaturalWidth, NaturalHeight, width, height, fit);
        return SkiaPixels.Render(width, height, canvas =>
        {
            canvas.Translate(target.Left, target.Top);
            canvas.Scale(target.Width / bounds.Width, target.Height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.ClipRect(bounds, SKClipOperation.Intersect, antialias: true);
            canvas.DrawPicture(picture);
        });
    }

    /// <summary>The drawing at its natural size times <paramref name="scale"/>, rounded up to whole pixels.</summary>
    public RasterImage RasterizeScaled(float scale = 1f)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number.");
        }

        var width = (int)Math.Ceiling(NaturalWidth * scale - 1e-3);
        var height = (int)Math.Ceiling(NaturalHeight * scale - 1e-3);
        return Rasterize(Math.Max(1, width), Math.Max(1, height), SvgFit.Stretch);
    }

    public void Dispose() => svg.Dispose();
}
