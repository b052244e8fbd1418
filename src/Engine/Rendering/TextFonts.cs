using FontStashSharp;
using Storyleaf.Engine.Graphics.Assets;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// The interface's regular and bold faces as FontStashSharp font systems, made once from the
/// installed font that <see cref="SystemFonts"/> picks. Measuring needs no graphics device,
/// so text layout works the same headless; glyph textures are made when text is first drawn.
/// </summary>
public static class TextFonts
{
    private static Lazy<(FontSystem Regular, FontSystem Bold)?> systems = new(Create);

    static TextFonts() => Singletons.OnReset(() => systems = new Lazy<(FontSystem, FontSystem)?>(Create));

    /// <summary>False when no installed font has the letters the game needs (text is then not drawn).</summary>
    public static bool Available => systems.Value != null;

    /// <summary>The font system of the face; null when there is no font.</summary>
    public static FontSystem? System(bool bold) => systems.Value is { } s ? (bold ? s.Bold : s.Regular) : null;

    /// <summary>The face at a pixel size; null when there is no font.</summary>
    public static SpriteFontBase? Font(bool bold, float pixelSize) => System(bold)?.GetFont(Math.Max(1f, pixelSize));

    /// <summary>A measurer for layout at a pixel size; widths of zero when there is no font.</summary>
    public static ITextMeasurer Measurer(bool bold, float pixelSize) => new FontMeasurer(Font(bold, pixelSize));

    private static (FontSystem, FontSystem)? Create()
    {
        var fonts = SystemFonts.FindUiFonts();
        if (fonts == null)
        {
            return null;
        }

        var regular = new FontSystem(new FontSystemSettings());
        regular.AddFont(fonts.Regular.Data);
        var bold = new FontSystem(new FontSystemSettings());
        bold.AddFont(fonts.Bold.Data);
        return (regular, bold);
    }

    private sealed class FontMeasurer(SpriteFontBase? font) : ITextMeasurer
    {
        public float Measure(string text) => font == null || text.Length == 0 ? 0f : font.MeasureString(text).X;
    }
}
