using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Storyleaf.Engine.Rendering;

/// <summary>Leaving out a picture's see-through margins.</summary>
public sealed partial class DrawListRenderer
{
    /// <summary>Whether straight pictures are drawn only over their visible bands (off: every picture's whole quad).</summary>
    public bool TrimToVisible { get; set; } = true;

    /// <summary>Pictures drawn as their visible bands in the last <see cref="Draw"/>.</summary>
    public int TrimsDrawn { get; private set; }

    /// <summary>
    /// Draws a straight picture as the rectangles of its texture's visible bands: a software
    /// rasteriser would otherwise blend every see-through texel round the drawing. Each cut
    /// lies a texel past anything a sample could mix in, so the pixels are the same. False
    /// when the picture is not one to trim (drawn whole instead).
    /// </summary>
    private bool AddVisible(Texture2D texture, DrawItem item)
    {
        if (!VisiblePieces(item, out var straight))
        {
            return false;
        }

        TrimsDrawn++;
        AddPieces(texture, straight, RenderingContent.Premultiply(RenderingContent.Multiply(item.Polygons[0].Color, item.Tint)));
        return true;
    }

    /// <summary>The item's visible bands as rectangles on the screen, into <see cref="pieces"/>; false when it is not trimmed.</summary>
    private bool VisiblePieces(DrawItem item, out Straight straight)
    {
        straight = default;
        if (!TrimToVisible || item.Sprite == null || item.Text != null || item.NoOverlap || item.Clips.Count != 0 || item.Polygons.Count != 1
            || !IsStraight(item.Polygons[0].Corners, out straight)
            || !textures.TryGetVisible(item.Sprite, out var visible))
        {
            return false;
        }

        pieces.Clear();
        var whole = straight.Area;
        var (s, t) = (straight, whole);
        foreach (var band in visible.Bands)
        {
            var (x0, x1) = Ordered(X((float)band.Left / visible.Width), X((float)band.Right / visible.Width));
            var (y0, y1) = Ordered(Y((float)band.Top / visible.Height), Y((float)band.Bottom / visible.Height));
            x0 = Snap(MathF.Max(x0, t.Left), t.Left);
            x1 = Snap(MathF.Min(x1, t.Right), t.Right);
            y0 = Snap(MathF.Max(y0, t.Bottom), t.Bottom);
            y1 = Snap(MathF.Min(y1, t.Top), t.Top);
            if (x1 > x0 && y1 > y0)
            {
                pieces.Add(new Box(x0, y0, x1, y1));
            }
        }

        return true;

        float X(float u) => t.Left + ((u - s.ULeft) / (s.URight - s.ULeft) * (t.Right - t.Left));
        float Y(float v) => t.Bottom + ((v - s.VBottom) / (s.VTop - s.VBottom) * (t.Top - t.Bottom));
        static (float, float) Ordered(float a, float b) => a <= b ? (a, b) : (b, a);
        // A cut that lands on the picture's side is that side (and stays soft).
        static float Snap(float value, float side) => MathF.Abs(value - side) < 1e-3f ? side : value;
    }

    /// <summary>Widens min..max to hold what the item draws: its visible bands when it is trimmed, else its corners.</summary>
    private void Extend(DrawItem item, ref Vector2 min, ref Vector2 max)
    {
        // The texture's bands are known once it is there.
        _ = TextureOf(item);
        if (VisiblePieces(item, out _))
        {
            foreach (var piece in pieces)
            {
                min = Vector2.Min(min, new Vector2(piece.Left, piece.Bottom));
                max = Vector2.Max(max, new Vector2(piece.Right, piece.Top));
            }

            return;
        }

        var polygons = item.Polygons;
        for (var p = 0; p < polygons.Count; p++)
        {
            foreach (var corner in polygons[p].Corners)
            {
                min = Vector2.Min(min, corner.Position);
                max = Vector2.Max(max, corner.Position);
            }
        }
    }
}
