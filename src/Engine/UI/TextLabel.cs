using System.Text;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

/// <summary>
/// Text inside its <see cref="RectTransform"/>'s rectangle on a canvas: wrapped at the
/// rectangle's width (unless <see cref="wrap"/> is off), aligned both ways, in the interface
/// font (regular or <see cref="bold"/>). <see cref="fontSize"/> is in canvas units; the text is
/// laid out and drawn at the matching screen pixel size, so it stays sharp at any window size.
/// Each line takes <see cref="fontSize"/> × <see cref="lineSpacing"/>. It catches the pointer
/// only with <see cref="raycastTarget"/> on.
/// </summary>
public sealed class TextLabel : Component, ISceneDrawable, IRaycastTarget, ITinted, ITextDisplay
{
    private static bool missingFontReported;

    public string text = string.Empty;

    public float fontSize = 32f;

    /// <summary>A text the player reads (the story panel, a hint, a book page): it grows with <see cref="ReadingScale"/>.</summary>
    public bool readingText;

    public Color color = Color.Black;

    public bool bold;

    public HorizontalAlignment horizontalAlignment = HorizontalAlignment.Center;

    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;

    public bool wrap = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.25f;

    public bool raycastTarget;

    private LayoutKey? cacheKey;
    private static float readingScale = 1f;
    private TextLayoutResult? cached;
    private float cachedPixels;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget => raycastTarget && IsActiveAndEnabled;

    /// <summary>How much larger reading texts are drawn than their font size: the player's text size.</summary>
    public static float ReadingScale
    {
        get => readingScale;
        set => readingScale = Math.Clamp(value, 0.5f, 3f);
    }

    /// <summary>The size the text is laid out at: its font size, grown when it is a reading text.</summary>
    static TextLabel() => Lifetime.Singletons.OnReset(() => readingScale = 1f);

    public float EffectiveFontSize => readingText ? fontSize * readingScale : fontSize;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public bool IsHit(Vector2 screenPoint) => RectTransform?.Contains(screenPoint) ?? false;

    /// <summary>
    /// The layout in pixels at a scale of <paramref name="pixelsPerUnit"/> screen pixels per
    /// canvas unit, and the font's pixel size; cached until something changes.
    /// </summary>
    public (TextLayoutResult Layout, float PixelFontSize) LayoutAt(float pixelsPerUnit)
    {
        var rect = RectTransform?.Rect ?? default;
        var pixels = MathF.Max(1f, MathF.Round(EffectiveFontSize * pixelsPerUnit));
        var box = new Vector2(rect.Width, rect.Height) * pixelsPerUnit;
        var key = new LayoutKey(text, pixels, box, horizontalAlignment, verticalAlignment, wrap, lineSpacing, bold);
        if (cached == null || cacheKey is not { } last || !SameLayout(last, key))
        {
            // Letters typed as a base and a combining mark use the font's own composed glyph.
            var normalized = text.Normalize(NormalizationForm.FormC);
            var floor = MathF.Max(1f, MathF.Round(fontSize * pixelsPerUnit));
            cachedPixels = readingText ? LargestFitting(normalized, pixels, floor, box) : pixels;
            var options = new TextLayoutOptions(cachedPixels, box, horizontalAlignment, verticalAlignment, wrap, lineSpacing);
            cached = TextLayout.Layout(normalized, TextFonts.Measurer(bold, cachedPixels), options);
            cacheKey = key;
        }

        return (cached, cachedPixels);
    }

    /// <summary>
    /// Whether a layout made for <paramref name="last"/> serves for <paramref name="wanted"/>:
    /// the same in all but a box that differs by less than a thousandth of a pixel. A turning
    /// page's scale wavers in its last digit from frame to frame; that is no reason to lay
    /// its text out again.
    /// </summary>
    private static bool SameLayout(LayoutKey last, LayoutKey wanted) =>
        last with { Box = wanted.Box } == wanted
        && MathF.Abs(last.Box.X - wanted.Box.X) < 1e-3f && MathF.Abs(last.Box.Y - wanted.Box.Y) < 1e-3f;

    /// <summary>
    /// Whether the text, laid out at a pixel size, stays inside a box of pixels: no wider, and
    /// its lines no taller. For reading texts that grow with the player's text size.
    /// </summary>
    public bool FitsAt(string value, float pixels, Vector2 box)
    {
        var options = new TextLayoutOptions(pixels, box, horizontalAlignment, verticalAlignment, wrap, lineSpacing);
        var layout = TextLayout.Layout(value.Normalize(NormalizationForm.FormC), TextFonts.Measurer(bold, pixels), options);
        return layout.Width <= box.X + 0.5f && layout.BlockHeight <= box.Y + 0.5f;
    }

    /// <summary>A grown reading text steps back toward its own size until it fits its box (never below it).</summary>
    private float LargestFitting(string value, float pixels, float floor, Vector2 box)
    {
        if (pixels <= floor || box.X <= 0f || box.Y <= 0f || !TextFonts.Available)
        {
            return pixels;
        }

        for (var size = pixels; size > floor; size -= MathF.Max(1f, MathF.Round(floor * 0.05f)))
        {
            if (FitsAt(value, size, box))
            {
                return size;
            }
        }

        return floor;
    }

    public void CollectDrawing(DrawContext context)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return;
        }

        if (!TextFonts.Available)
        {
            if (!missingFontReported)
            {
                missingFontReported = true;
                Log.Error("No installed font has the letters the game needs; texts are not drawn.");
            }

            return;
        }

        if (RectTransform is not { } rectTransform)
        {
            return;
        }

        var rect = rectTransform.Rect;
        var localToScreen = context.LocalToScreen(Transform);
        var scale = DrawContext.ScaleOf(localToScreen);
        if (scale <= 0f)
        {
            return;
        }

        var (layout, pixels) = LayoutAt(scale);
        var layoutToScreen = Matrix.CreateScale(1f / scale, -1f / scale, 1f)
            * Matrix.CreateTranslation(rect.X, rect.Top, 0f)
            * localToScreen;
        context.AddText(this, 0, layout, pixels, bold, layoutToScreen, color);
    }
}

/// <summary>What a text label's layout is made from.</summary>
internal readonly record struct LayoutKey(string Text, float Pixels, Vector2 Box, HorizontalAlignment H, VerticalAlignment V, bool Wrap, float Spacing, bool Bold);
