using System.Runtime.CompilerServices;
using Storyleaf.Engine.Graphics.Assets;
using Xunit;

namespace Storyleaf.Engine.Tests.Graphics;

/// <summary>Small pictures for the graphics tests, drawn in code or kept in TestData/Graphics.</summary>
internal static class GraphicsFixtures
{
    /// <summary>Left half red, right half blue, 40x20.</summary>
    public const string TwoColours = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
          <rect x="20" y="0" width="20" height="20" fill="#0000ff"/>
        </svg>
        """;

    public static readonly Rgba Red = new(255, 0, 0, 255);
    public static readonly Rgba Blue = new(0, 0, 255, 255);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>The fixture files are read from the source tree, next to this file.</summary>
    public static string TestDataFile(string name, [CallerFilePath] string thisFile = "") =>
        Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "TestData", "Graphics", name);

    /// <summary>A one-colour SVG of the given size.</summary>
    public static string Filled(string colour, int width = 16, int height = 16) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="{colour}"/></svg>""";

    public static void AssertPixel(Rgba expected, RasterImage image, int x, int y, int tolerance = 0)
    {
        var actual = image.GetPixel(x, y);
        var ok = Math.Abs(expected.R - actual.R) <= tolerance
            && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance
            && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) of {image}: expected {expected}, got {actual}");
    }
}
