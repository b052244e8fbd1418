/*
 * Checks how SVG text or an SVG file turns into RGBA pixels, and what a drawing is not allowed to
 * reach. A typical test loads a small drawing through FromText or FromFile, renders it with
 * Rasterize and probes single pixels by column and row. One loaded drawing can be rendered
 * repeatedly, also from several threads, and is disposed by its user. Unusable text or files fail
 * at load with ImageLoadException, while an unusable output size fails only at Rasterize, with
 * ArgumentOutOfRangeException. The tests on outside files place red content where a followed
 * reference would find it, then check that the red never appears.
 */
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Tests.Support;
using Xunit;
using static Storyleaf.Engine.Tests.Graphics.GraphicsFixtures;

namespace Storyleaf.Engine.Tests.Graphics;

public class SvgRasterizerTests
{
    /// <summary>
    /// A usable width and height win over the view box: 100x50 is kept although the box is 200x100.
    /// Zero and percentage sizes count as absent and fall back to the box. The box's origin plays
    /// no part, so '10 10 64 48' gives 64x48.
    /// </summary>
    [Theory]
    [InlineData("width='100' height='50' viewBox='0 0 200 100'", 100f, 50f)]
    [InlineData("viewBox='0 0 30 20'", 30f, 20f)]
    [InlineData("viewBox='10 10 64 48'", 64f, 48f)]
    [InlineData("width='12' height='34'", 12f, 34f)]
    [InlineData("width='0' height='0' viewBox='0 0 5 7'", 5f, 7f)]
    [InlineData("width='100%' height='100%' viewBox='0 0 8 6'", 8f, 6f)]
    public void Natural_size_comes_from_width_and_height_else_the_view_box(string attributes, float width, float height)
    {
        using var svg = SvgRasterizer.FromText($"<svg xmlns='http://www.w3.org/2000/svg' {attributes}><rect width='5' height='5'/></svg>");

        Assert.Equal(width, svg.NaturalWidth, 3);
        Assert.Equal(height, svg.NaturalHeight, 3);
    }

    /// <summary>
    /// The 7x3 case is not 2:1 like the drawing, so only Stretch brings colour to its corners. Its
    /// colours meet at column 3.5; the probes at 7 / 4 = 1 and 7 * 3 / 4 = 5 stay clear of the
    /// blended column.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(400, 200)]
    [InlineData(7, 3)]
    [InlineData(1920, 960)]
    public void Pixels_are_rgba_top_row_first_at_the_size_asked(int width, int height)
    {
        using var svg = SvgRasterizer.FromText(TwoColours);

        var image = svg.Rasterize(width, height, SvgFit.Stretch);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(width * height * 4, image.Pixels.Length);
        AssertPixel(Red, image, 0, 0);
        AssertPixel(Red, image, width / 4, height - 1);
        AssertPixel(Blue, image, width - 1, 0);
        AssertPixel(Blue, image, width * 3 / 4, height / 2);
    }

    [Fact]
    public void Top_and_bottom_are_not_swapped()
    {
        // Red covers rows 0 to 2, blue rows 7 to 9, and the rows between stay empty. The two ends
        // differ, so an image delivered bottom row first would fail.
        using var svg = SvgRasterizer.FromText("""
            <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">
              <rect width="10" height="3" fill="#ff0000"/><rect y="7" width="10" height="3" fill="#0000ff"/>
            </svg>
            """);

        var image = svg.Rasterize(10, 10);

        AssertPixel(Red, image, 5, 0);
        AssertPixel(Clear, image, 5, 5);
        AssertPixel(Blue, image, 5, 9);
    }

    /// <summary>
    /// Each colour channel is multiplied by the alpha: for #ff8000 at 0.5, red is 255 * 0.5 =
    /// 127.5, about 128, green is 128 * 0.5 = 64, and alpha is 128. The tolerance of 1 allows for
    /// either way of rounding.
    /// </summary>
    [Theory]
    [InlineData("#ffffff", 0.5, 128, 128, 128, 128)]
    [InlineData("#ff8000", 0.5, 128, 64, 0, 128)]
    [InlineData("#00ff00", 0.25, 0, 64, 0, 64)]
    public void Translucent_colours_come_out_premultiplied(string colour, double opacity, int r, int g, int b, int a)
    {
        using var svg = SvgRasterizer.FromText(
            $"<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='4' fill='{colour}' fill-opacity='{opacity}'/></svg>");

        var image = svg.Rasterize(4, 4);

        AssertPixel(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), image, 2, 2, tolerance: 1);
    }

    [Fact]
    public void Contain_keeps_the_aspect_and_centres_with_transparent_margins()
    {
        using var svg = SvgRasterizer.FromText(Filled("#ff0000", 40, 20));

        var image = svg.Rasterize(100, 100, SvgFit.Contain);

        // 40x20 fits 100x100 as 100x50, from row 25 to row 74.
        AssertPixel(Clear, image, 50, 10);
        // Rows 26 and 73 lie one row inside the band's edges, while columns 0 and 99 show that it
        // spans the full width. The scale is the smaller of 100 / 40 and 100 / 20, which is 2.5.
        AssertPixel(Red, image, 0, 26);
        AssertPixel(Red, image, 99, 50);
        AssertPixel(Red, image, 50, 73);
        AssertPixel(Clear, image, 50, 90);
    }

    [Fact]
    public void Stretch_fills_the_whole_image()
    {
        using var svg = SvgRasterizer.FromText(TwoColours);

        // The axes scale separately, 2.5 across and 5 down, so the colours meet exactly at column
        // 50 and columns 49 and 50 are unblended.
        var image = svg.Rasterize(100, 100, SvgFit.Stretch);

        AssertPixel(Red, image, 0, 0);
        AssertPixel(Red, image, 49, 99);
        AssertPixel(Blue, image, 50, 0);
        AssertPixel(Blue, image, 99, 99);
    }

    [Fact]
    public void Nothing_outside_the_view_box_is_painted_into_the_margins()
    {
        // The rectangle runs from -10 to 20 on both axes, well past the 10x10 drawing. At scale 1
        // the drawing is centred on columns 10 to 19, so without clipping the red would cover all
        // 30 columns.
        using var svg = SvgRasterizer.FromText(
            "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect x='-10' y='-10' width='30' height='30' fill='#ff0000'/></svg>");

        var image = svg.Rasterize(30, 10, SvgFit.Contain);

        AssertPixel(Clear, image, 5, 5);
        AssertPixel(Red, image, 15, 5);
        AssertPixel(Clear, image, 25, 5);
    }

    [Fact]
    public void Edges_are_antialiased()
    {
        using var svg = SvgRasterizer.FromText(
            "<svg xmlns='http://www.w3.org/2000/svg' width='64' height='64'><circle cx='32' cy='32' r='25' fill='#000000'/></svg>");

        var image = svg.Rasterize(64, 64);

        var partial = 0;
        // Starts at 3 and steps by 4 to visit only the alpha byte of each pixel. Values strictly
        // between 0 and 255 are partly covered pixels.
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i] is > 0 and < 255)
            {
                partial++;
            }
        }

        // A hard-edged circle of radius 25 has no partial pixels; a smooth one has a ring of them.
        Assert.True(partial > 60, $"only {partial} partly covered pixels");
        AssertPixel(new Rgba(0, 0, 0, 255), image, 32, 32);
        AssertPixel(Clear, image, 2, 2);
    }

    [Fact]
    public void Scaled_rasterizing_rounds_the_natural_size_up()
    {
        using var svg = SvgRasterizer.FromText(TwoColours);

        // The natural size is 40x20, so 1.5 gives 60x30. The blue probe below is the very last
        // pixel, which shows that the content was scaled along with the image.
        var image = svg.RasterizeScaled(1.5f);

        Assert.Equal((60, 30), (image.Width, image.Height));
        AssertPixel(Blue, image, 59, 29);
    }

    [Fact]
    public void Rasterizing_from_many_threads_gives_the_same_pixels()
    {
        using var svg = SvgRasterizer.FromText(
            "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 50 30'><circle cx='20' cy='15' r='12' fill='#3a7'/><path d='M0 0 L50 30' stroke='#123' stroke-width='2'/></svg>");
        // Rendered alone before the parallel run, so it serves as the reference for all 16
        // results.
        var expected = svg.Rasterize(500, 300).Pixels;

        var results = new byte[16][];
        // All workers share the one loaded drawing, which is what is being tested. Each writes
        // only its own slot of the results, so the array needs no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = svg.Rasterize(500, 300).Pixels);

        Assert.All(results, pixels => Assert.Equal(expected, pixels));
    }

    [Fact]
    public void A_file_is_read_and_named()
    {
        var path = TestDataFile("two-colours.svg");

        using var svg = SvgRasterizer.FromFile(path);

        Assert.Equal(path, svg.SourceName);
        Assert.Equal((40f, 20f), (svg.NaturalWidth, svg.NaturalHeight));
        AssertPixel(Blue, svg.Rasterize(40, 20), 30, 10);
    }

    /// <summary>
    /// Covers text that is blank, not XML, cut off or rooted in another element, and drawings with
    /// no usable size: zero, negative or missing with no view box, or a percentage whose view box
    /// is itself empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not xml at all")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10'")]
    [InlineData("<html><body/></html>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='0' height='0'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='5' height='5'/></svg>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100%' height='100%' viewBox='0 0 0 0'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='-5' height='10'/>")]
    public void Broken_svg_text_is_a_load_error_that_names_it(string text)
    {
        // The error must come from FromText itself, not from a later Rasterize. The name passed in
        // is only a label here; it must open the message and be repeated in Source.
        var error = Assert.Throws<ImageLoadException>(() => SvgRasterizer.FromText(text, "Rooms/broken.svg"));

        Assert.StartsWith("Rooms/broken.svg: ", error.Message);
        Assert.Equal("Rooms/broken.svg", error.Source);
    }

    [Fact]
    public void A_broken_or_missing_file_is_a_load_error_that_names_the_file()
    {
        using var folder = new TempFolder();
        var broken = folder.Write("door.svg", "<svg xmlns='http://www.w3.org/2000/svg'><rect");
        // Nothing is written at this path, so a failure to read the file must also surface as
        // ImageLoadException, not as a bare I/O exception.
        var missing = folder.File("nothing.svg");

        var brokenError = Assert.Throws<ImageLoadException>(() => SvgRasterizer.FromFile(broken));
        var missingError = Assert.Throws<ImageLoadException>(() => SvgRasterizer.FromFile(missing));

        Assert.Contains(broken, brokenError.Message);
        Assert.Contains(missing, missingError.Message);
    }

    /// <summary>
    /// In these templates {0} becomes the address of a red PNG and {1} that of an SVG file holding
    /// a red shape and a red gradient.
    /// </summary>
    [Theory]
    [InlineData("<image href='{0}' width='10' height='10'/>")]
    [InlineData("<image xlink:href='{0}' width='10' height='10'/>")]
    [InlineData("<use href='{1}#dot'/>")]
    [InlineData("<rect width='10' height='10' fill='url({1}#paint)'/>")]
    [InlineData("<rect width='10' height='10' style='fill: url(\"{1}#paint\")'/>")]
    public void References_outside_the_drawing_are_never_followed(string element)
    {
        // Both targets really exist and are red, so a followed reference would colour the centre.
        // A clear pixel then means the reference was ignored, not that its target was missing.
        using var folder = new TempFolder();
        var png = folder.File("red.png");
        PngImage.Save(RedSquare(), png);
        var svgFile = folder.Write("dot.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect id='dot' width='10' height='10' fill='red'/><linearGradient id='paint'><stop offset='0' stop-color='red'/></linearGradient></svg>");
        var markup = string.Format(element, new Uri(png).AbsoluteUri, new Uri(svgFile).AbsoluteUri);
        var text = $"<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='10' height='10'>{markup}</svg>";

        // Loading must succeed: an outside reference leaves its element unpainted but does not
        // make the drawing an error.
        using var svg = SvgRasterizer.FromText(text, "Rooms/outside.svg");

        AssertPixel(Clear, svg.Rasterize(10, 10), 5, 5);
    }

    [Fact]
    public void A_web_address_in_a_drawing_is_never_fetched()
    {
        // Port 0 lets the system pick a free port. The listener starts before the drawing is
        // loaded, so any connection attempt would be queued and seen.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var text = $"<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><image href='http://127.0.0.1:{port}/a.png' width='10' height='10'/><rect width='4' height='4' fill='blue'/></svg>";

            using var svg = SvgRasterizer.FromText(text, "Rooms/web.svg");
            var image = svg.Rasterize(10, 10);

            // Checked after both loading and rendering, since a fetch could happen in either step.
            // Nothing accepts connections, so one would still be pending.
            Assert.False(listener.Pending(), "the drawing connected to the address");
            // The blue square shows that the rest of the drawing is still painted; pixel 7,7 lies
            // where only the image element could have put colour.
            AssertPixel(Blue, image, 1, 1);
            AssertPixel(Clear, image, 7, 7);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The counterpart to the outside references: embedded data and '#id' links must keep working,
    /// so blocking every reference would fail here.
    /// </summary>
    [Theory]
    [InlineData("<image href='data:image/png;base64,{2}' width='10' height='10'/>")]
    [InlineData("<defs><rect id='dot' width='10' height='10' fill='red'/></defs><use href='#dot'/>")]
    [InlineData("<defs><linearGradient id='paint'><stop offset='0' stop-color='red'/><stop offset='1' stop-color='red'/></linearGradient></defs><rect width='10' height='10' fill='url(#paint)'/>")]
    [InlineData("<defs><linearGradient id='paint'><stop offset='0' stop-color='red'/><stop offset='1' stop-color='red'/></linearGradient></defs><rect width='10' height='10' style=\"fill: url('#paint')\"/>")]
    public void References_inside_the_drawing_still_work(string element)
    {
        // The two empty arguments only keep the PNG data at index 2, the placeholder used by the
        // first template.
        var markup = string.Format(element, string.Empty, string.Empty, Convert.ToBase64String(PngImage.Encode(RedSquare())));
        var text = $"<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='10' height='10'>{markup}</svg>";

        using var svg = SvgRasterizer.FromText(text);

        AssertPixel(Red, svg.Rasterize(10, 10), 5, 5);
    }

    /// <summary>
    /// Two outcomes pass: the text is refused with ImageLoadException, or it loads and the
    /// rectangle stays unpainted. The entity's file holds the word red, a valid fill, so reading it
    /// would colour the centre; the failed pixel assertion would then be caught as another
    /// exception type and reported.
    /// </summary>
    [Fact]
    public void An_external_entity_is_never_read()
    {
        using var folder = new TempFolder();
        var secret = folder.Write("secret.txt", "red");
        var text = $"<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY paint SYSTEM '{new Uri(secret).AbsoluteUri}'>]><svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='10' fill='&paint;'/></svg>";

        var painted = Record.Exception(() =>
        {
            using var svg = SvgRasterizer.FromText(text, "Rooms/entity.svg");
            AssertPixel(Clear, svg.Rasterize(10, 10), 5, 5);
        });

        Assert.True(painted is null or ImageLoadException, painted?.ToString());
    }

    /// <summary>
    /// Sets only red and alpha; green and blue keep the zeros of a new array. At full alpha,
    /// premultiplied and plain values are the same.
    /// </summary>
    private static RasterImage RedSquare()
    {
        var pixels = new byte[10 * 10 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 3]) = (255, 255);
        }

        return new RasterImage(10, 10, pixels);
    }

    /// <summary>
    /// Covers zero, negative and too large. The drawing itself loads, so the exception comes from
    /// the size passed to Rasterize.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(20000, 10)]
    public void Unusable_sizes_are_refused(int width, int height)
    {
        using var svg = SvgRasterizer.FromText(TwoColours);

        Assert.Throws<ArgumentOutOfRangeException>(() => svg.Rasterize(width, height));
    }
}
