using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// Shows a sprite in the world, centred on its object, at the sprite's natural size
/// (100 design pixels a world unit) or at <see cref="size"/>, tinted by <see cref="color"/>
/// (alpha included). Higher <see cref="sortingOrder"/> draws on top; ties go by hierarchy
/// order. Without a sprite but with a size it draws a plain rectangle of the colour.
/// </summary>
public sealed class SpriteRenderer : Component, ISceneDrawable, IDrawOrder, ITinted, ISpriteDisplay
{
    public Sprite? sprite;

    // A scene file makes the component before it sets its fields, so this runs in time.
    static SpriteRenderer() => RenderingContent.Register();

    public Color color = Color.White;

    public int sortingOrder;

    /// <summary>World size; zero (the default) means the sprite's natural size.</summary>
    public Vector2 size;

    public bool flipX;

    public bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The size it is drawn at, in world units (before the object's scale).</summary>
    public Vector2 DrawnSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>The drawn rectangle in local coordinates, centred on the object.</summary>
    public Rectangle2 LocalBounds
    {
        get
        {
            var s = DrawnSize;
            return new Rectangle2(-s.X / 2f, -s.Y / 2f, s.X, s.Y);
        }
    }

    public void SetSprite(string contentPath) => sprite = Sprite.Load(contentPath);

    public void CollectDrawing(DrawContext context)
    {
        var bounds = LocalBounds;
        if (bounds.Width <= 0f || bounds.Height <= 0f)
        {
            return;
        }

        context.AddQuad(this, sortingOrder, sprite, context.LocalToScreen(Transform), bounds, color, flipX, flipY);
    }
}
