using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>
/// Corners of a rectangle turned about a point, in the order top-left, top-right,
/// bottom-right, bottom-left of the unturned rectangle. Rotation is in radians, positive
/// clockwise on screen, as SpriteBatch draws it, so a sprite and its mask line up.
/// </summary>
public static class RotatedRectangle
{
    /// <summary>
    /// The rectangle of <paramref name="size"/> whose point <paramref name="origin"/> (measured
    /// from its top-left, in the same units as size) sits at <paramref name="position"/> and
    /// which is turned about that point.
    /// </summary>
    public static Vector2[] Corners(Vector2 position, Vector2 size, float rotation, Vector2 origin)
    {
        var cos = MathF.Cos(rotation);
        var sin = MathF.Sin(rotation);
        Vector2 Place(float x, float y)
        {
            var dx = x - origin.X;
            var dy = y - origin.Y;
            return new Vector2(position.X + dx * cos - dy * sin, position.Y + dx * sin + dy * cos);
        }

        return new[]
        {
            Place(0, 0),
            Place(size.X, 0),
            Place(size.X, size.Y),
            Place(0, size.Y),
        };
    }

    /// <summary>The rectangle centred on <paramref name="center"/>, turned about its centre.</summary>
    public static Vector2[] CornersAroundCenter(Vector2 center, Vector2 size, float rotation) =>
        Corners(center, size, rotation, size / 2);

    /// <summary>
    /// <see cref="Corners"/> with texture coordinates: the whole texture by default, or the
    /// part from <paramref name="uvTopLeft"/> to <paramref name="uvBottomRight"/>.
    /// </summary>
    public static TexturedVertex[] TexturedCorners(
        Vector2 position, Vector2 size, float rotation, Vector2 origin, Vector2? uvTopLeft = null, Vector2? uvBottomRight = null)
    {
        var corners = Corners(position, size, rotation, origin);
        var uv0 = uvTopLeft ?? Vector2.Zero;
        var uv1 = uvBottomRight ?? Vector2.One;
        return new[]
        {
            new TexturedVertex(corners[0], uv0),
            new TexturedVertex(corners[1], new Vector2(uv1.X, uv0.Y)),
            new TexturedVertex(corners[2], uv1),
            new TexturedVertex(corners[3], new Vector2(uv0.X, uv1.Y)),
        };
    }
}
