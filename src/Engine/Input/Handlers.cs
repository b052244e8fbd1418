using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Input;

/// <summary>
/// What a user-interface handler is told about the pointer. Positions are screen pixels
/// (bottom-left origin, y up), which are also the world coordinates of a canvas.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; init; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>For drags: the movement since the previous drag call.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>For scrolls: wheel notches, positive away from the player.</summary>
    public float ScrollDelta { get; init; }

    /// <summary>The object under the pointer (the element that caught it), if any.</summary>
    public SceneObject? HitObject { get; init; }

    /// <summary>The object the press hit, if any.</summary>
    public SceneObject? PressedObject { get; init; }

    /// <summary>The position in the world, through the main camera.</summary>
    public Vector2 WorldPosition => Pointer.ToWorld(Position);
}

// User-interface handlers: called on the nearest object, from the element hit upwards, that
// has a component implementing them; every such component on that object is called in order.

/// <summary>The pointer went down on this element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

/// <summary>The press that began on this element ended (wherever the pointer is), or became a drag of something else.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>A press began and ended on this element without becoming a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>A press on this element moved further than <see cref="InputSystem.DragThreshold"/>.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

/// <summary>Every frame of a drag, also when the pointer stands still.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

/// <summary>The drag ended with the release.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>The pointer came over this element or one of its children (while not held).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

/// <summary>The pointer left this element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

/// <summary>The mouse wheel turned over this element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

// World handlers: called on every component of the object whose enabled 2D collider was hit.

/// <summary>The pointer went down on this object's collider.</summary>
public interface IMouseDownHandler
{
    void OnMouseDown();
}

/// <summary>Every frame after the press while the pointer is held, moving or not.</summary>
public interface IMouseDragHandler
{
    void OnMouseDrag();
}

/// <summary>The press that began on this object ended, wherever the pointer is now.</summary>
public interface IMouseUpHandler
{
    void OnMouseUp();
}

/// <summary>The press that began on this object ended over it again.</summary>
public interface IMouseUpAsButtonHandler
{
    void OnMouseUpAsButton();
}

/// <summary>The pointer came over this object (while not held).</summary>
public interface IMouseEnterHandler
{
    void OnMouseEnter();
}

/// <summary>The pointer left this object.</summary>
public interface IMouseExitHandler
{
    void OnMouseExit();
}

/// <summary>
/// A component that implements the drag handlers for every object it may sit on, but carries
/// nothing unless set up to: the keyboard's focus only picks up what it says takes drags.
/// </summary>
public interface IMaybeDraggable
{
    bool TakesDrags { get; }
}

/// <summary>What the pointer is over: a user-interface element or a world object's collider.</summary>
public readonly record struct PointerHit(SceneObject Object, Component Source, bool IsUI);
