using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Tweening;

/// <summary>
/// Straight-line blends between two values, shared by tweens and animation clips.
/// Written as a·(1−t) + b·t so that t = 0 gives exactly a and t = 1 exactly b;
/// t outside 0..1 extrapolates, which overshooting eases rely on.
/// </summary>
public static class Interpolation
{
    public static float Lerp(float from, float to, float t) => (from * (1f - t)) + (to * t);

    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) =>
        new(Lerp(from.X, to.X, t), Lerp(from.Y, to.Y, t));

    /// <summary>Blends each channel, alpha included; channels are rounded and kept within 0..255.</summary>
    public static Color Lerp(Color from, Color to, float t) =>
        new(Channel(from.R, to.R, t), Channel(from.G, to.G, t), Channel(from.B, to.B, t), Channel(from.A, to.A, t));

    private static byte Channel(byte from, byte to, float t) =>
        (byte)Math.Clamp((int)MathF.Round(Lerp(from, to, t)), 0, 255);
}
