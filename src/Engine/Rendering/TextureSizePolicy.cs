using Microsoft.Xna.Framework;
using Storyleaf.Engine.Graphics.Assets;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// When a sprite's texture is drawn again at another size. A texture is made at the pixel
/// size the screen needs; it is remade bigger once the need grows by more than
/// <see cref="GrowFactor"/> on either side (a larger window, a zoom), and smaller only once
/// the need falls under <see cref="ShrinkFactor"/> of it on both sides, so small changes
/// and jitter never cost a redraw. Sizes keep the needed shape and stay within the sprite
/// cache's largest side.
/// </summary>
public static class TextureSizePolicy
{
    public const float GrowFactor = 1.1f;
    public const float ShrinkFactor = 0.5f;

    /// <summary>The size to draw the texture at now, or null to keep the current one.</summary>
    public static Point? Choose(Point? current, Point needed)
    {
        needed = Limit(needed);
        if (current is not { } have)
        {
            return needed;
        }

        if (needed.X > have.X * GrowFactor || needed.Y > have.Y * GrowFactor)
        {
            // Never lose detail on the side that did not grow.
            return Limit(new Point(Math.Max(needed.X, have.X), Math.Max(needed.Y, have.Y)));
        }

        if (needed.X < have.X * ShrinkFactor && needed.Y < have.Y * ShrinkFactor)
        {
            return needed;
        }

        return null;
    }

    /// <summary>At least one pixel a side, at most the cache's largest side, shape kept.</summary>
    public static Point Limit(Point size)
    {
        var width = Math.Max(1, size.X);
        var height = Math.Max(1, size.Y);
        var largest = Math.Max(width, height);
        if (largest > SpriteCache.MaxSide)
        {
            var scale = (double)SpriteCache.MaxSide / largest;
            width = Math.Clamp((int)Math.Round(width * scale), 1, SpriteCache.MaxSide);
            height = Math.Clamp((int)Math.Round(height * scale), 1, SpriteCache.MaxSide);
        }

        return new Point(width, height);
    }
}
