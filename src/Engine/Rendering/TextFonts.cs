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

    /// <summary>The side of one glyph atlas: a screen of text in two or three sizes fits in one or two.</summary>
    public const int AtlasSide = 512;

    /// <summary>Glyph atlas bytes kept across a scene change; beyond it they are drawn afresh as needed.</summary>
    public const long AtlasBudgetBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Empties the glyph atlases when they hold more than <see cref="AtlasBudgetBytes"/>: text in
    /// sizes and letters no longer shown would otherwise stay for good. Glyphs are drawn into
    /// fresh atlases as text asks for them. Main thread, between frames.
    /// </summary>
    public static void TrimAtlases()
    {
        if (AtlasBytes <= AtlasBudgetBytes || systems.Value is not { } s)
        {
            return;
        }

        foreach (var system in new[] { s.Regular, s.Bold })
        {
            foreach (var atlas in system.Atlases)
            {
                (atlas.Texture as IDisposable)?.Dispose();
            }

            system.Reset();
        }
    }

    /// <summary>Pixel bytes of the glyph atlases made so far.</summary>
    public static long AtlasBytes =>
        systems.IsValueCreated && systems.Value is { } s
            ? s.Regular.Atlases.Concat(s.Bold.Atlases).Sum(a => (long)a.Width * a.Height * 4)
            : 0;

    /// <summary>A measurer for layout at a pixel size; widths of zero when there is no font.</summary>
    public static ITextMeasurer Measurer(bool bold, float pixelSize) => new FontMeasurer(Font(bold, pixelSize));

    private static (FontSystem, FontSystem)? Create()
    {
        var fonts = SystemFonts.FindUiFonts();
        if (fonts == null)
        {
            return null;
        }

        var regular = new FontSystem(Settings());
        regular.AddFont(fonts.Regular.Data);
        var bold = new FontSystem(Settings());
        bold.AddFont(fonts.Bold.Data);
        return (regular, bold);
    }

    private static FontSystemSettings Settings() => new() { TextureWidth = AtlasSide, TextureHeight = AtlasSide };

    private sealed class FontMeasurer(SpriteFontBase? font) : ITextMeasurer
    {
        public float Measure(string text) => font == null || text.Length == 0 ? 0f : font.MeasureString(text).X;
    }
}
