using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Rendering;

/// <summary>Convex outlines of simple shapes, in whatever coordinates the caller uses.</summary>
public static class Shapes
{
    /// <summary>A regular polygon close to a circle; more corners for bigger circles.</summary>
    public static Vector2[] Circle(Vector2 center, float radius, int corners = 0)
    {
        if (corners <= 0)
        {
            corners = CornersFor(radius);
        }

        var points = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var angle = MathHelper.TwoPi * i / corners;
            points[i] = center + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }

        return points;
    }

    /// <summary>Corners for a circle of this many pixels radius: smooth, but no more than needed.</summary>
    public static int CornersFor(float pixelRadius) => Math.Clamp((int)MathF.Ceiling(pixelRadius * 1.2f), 8, 64);

    /// <summary>The rectangle around the segment a–b that is <paramref name="width"/> wide; null when a and b meet.</summary>
    public static Vector2[]? Segment(Vector2 a, Vector2 b, float width)
    {
        var along = b - a;
        var length = along.Length();
        if (length < 1e-5f)
        {
            return null;
        }

        var side = new Vector2(-along.Y, along.X) / length * (width / 2f);
        return new[] { a - side, b - side, b + side, a + side };
    }

    /// <summary>An axis-aligned square centred on a point.</summary>
    public static Vector2[] Square(Vector2 center, float size)
    {
        var h = size / 2f;
        return new[] { center + new Vector2(-h, -h), center + new Vector2(-h, h), center + new Vector2(h, h), center + new Vector2(h, -h) };
    }
}
