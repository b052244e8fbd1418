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

    public Color color = Color.Black;

    public bool bold;

    public HorizontalAlignment horizontalAlignment = HorizontalAlignment.Center;

    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;

    public bool wrap = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.25f;

    public bool raycastTarget;

    private (string Text, float Pixels, Vector2 Box, HorizontalAlignment H, VerticalAlignment V, bool Wrap, float Spacing, bool Bold)? cacheKey;
    private TextLayoutResult? cached;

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

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public bool IsHit(Vector2 screenPoint) => RectTransform?.Contains(screenPoint) ?? false;

    /// <summary>
    /// The layout in pixels at a scale of <paramref name="pixelsPerUnit"/> screen pixels per
    /// canvas unit, and the font's pixel size; cached until something changes.
    /// </summary>
    public (TextLayoutResult Layout, float PixelFontSize) LayoutAt(float pixelsPerUnit)
    {
        var rect = RectTransform?.Rect ?? default;
        var pixels = MathF.Max(1f, MathF.Round(fontSize * pixelsPerUnit));
        var box = new Vector2(rect.Width, rect.Height) * pixelsPerUnit;
        var key = (text, pixels, box, horizontalAlignment, verticalAlignment, wrap, lineSpacing, bold);
        if (cached == null || cacheKey != key)
        {
            var options = new TextLayoutOptions(pixels, box, horizontalAlignment, verticalAlignment, wrap, lineSpacing);
            // Letters typed as a base and a combining mark use the font's own composed glyph.
            cached = TextLayout.Layout(text.Normalize(NormalizationForm.FormC), TextFonts.Measurer(bold, pixels), options);
            cacheKey = key;
        }

        return (cached, pixels);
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
