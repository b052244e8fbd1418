using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.UI;

/// <summary>A user-interface element that can catch the pointer (images, texts marked as targets).</summary>
public interface IRaycastTarget
{
    /// <summary>Whether it catches the pointer at all.</summary>
    bool RaycastTarget { get; }

    /// <summary>Whether a screen point (pixels, bottom-left origin) falls on it, masks not included.</summary>
    bool IsHit(Vector2 screenPoint);
}

/// <summary>Something that clips what is drawn below it in the hierarchy (a mask).</summary>
public interface IClipper
{
    /// <summary>Whether a screen point is inside the visible area.</summary>
    bool Contains(Vector2 screenPoint);
}

/// <summary>Something drawn with a tint colour that controls (buttons) may change.</summary>
public interface ITinted
{
    Color Color { get; set; }
}
