using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>A polygon corner with the texture coordinate that belongs to it.</summary>
public readonly record struct TexturedVertex(Vector2 Position, Vector2 TextureCoordinate)
{
    /// <summary>The point a fraction <paramref name="t"/> of the way to <paramref name="to"/>, texture coordinate included.</summary>
    public TexturedVertex Lerp(TexturedVertex to, float t) =>
        new(Vector2.Lerp(Position, to.Position, t), Vector2.Lerp(TextureCoordinate, to.TextureCoordinate, t));

    public override string ToString() => $"({Position.X}, {Position.Y}) uv ({TextureCoordinate.X}, {TextureCoordinate.Y})";
}
