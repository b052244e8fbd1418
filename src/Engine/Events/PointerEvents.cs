using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Events;

/// <summary>
/// Pointer events of its object as bound events, so that scene files can wire presses and drags
/// without code. Works on user-interface elements (through the pointer handlers) and on world
/// objects with a collider (through the mouse handlers) alike:
/// <code>
/// - type: PointerEvents
///   onPointerDown: [ { target: /Lever, call: Grab } ]
///   onBeginDrag:   [ { target: /Lever, call: FollowPointer } ]
///   onPointerUp:   [ { target: /Lever, call: Release } ]
/// </code>
/// A drag begins once the pointer moved <see cref="InputSystem.DragThreshold"/> pixels from the
/// press; after that the press is no click.
/// </summary>
public sealed class PointerEvents : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler,
    IMouseDownHandler, IMouseDragHandler, IMouseUpHandler, IMouseUpAsButtonHandler, IMouseEnterHandler, IMouseExitHandler, IMaybeDraggable
{
    public BoundEvent onPointerDown = new();
    public BoundEvent onPointerUp = new();
    public BoundEvent onClick = new();
    public BoundEvent onBeginDrag = new();
    public BoundEvent onDrag = new();
    public BoundEvent onEndDrag = new();
    public BoundEvent onPointerEnter = new();
    public BoundEvent onPointerExit = new();

    private bool dragging;
    private bool dragged;

    /// <summary>Whether anything is bound to the drag events.</summary>
    public bool TakesDrags => onBeginDrag.Bindings.Count + onDrag.Bindings.Count + onEndDrag.Bindings.Count > 0;

    public void OnPointerDown(PointerEventData data) => onPointerDown.Invoke();

    public void OnPointerUp(PointerEventData data) => onPointerUp.Invoke();

    public void OnPointerClick(PointerEventData data) => onClick.Invoke();

    public void OnBeginDrag(PointerEventData data) => onBeginDrag.Invoke();

    public void OnDrag(PointerEventData data) => onDrag.Invoke();

    public void OnEndDrag(PointerEventData data) => onEndDrag.Invoke();

    public void OnPointerEnter(PointerEventData data) => onPointerEnter.Invoke();

    public void OnPointerExit(PointerEventData data) => onPointerExit.Invoke();

    public void OnMouseDown()
    {
        dragging = false;
        dragged = false;
        onPointerDown.Invoke();
    }

    public void OnMouseDrag()
    {
        if (!dragging && Vector2.Distance(Pointer.ScreenPosition, Pointer.PressPosition) >= InputSystem.DragThreshold)
        {
            dragging = true;
            dragged = true;
            onBeginDrag.Invoke();
        }

        if (dragging)
        {
            onDrag.Invoke();
        }
    }

    public void OnMouseUp()
    {
        onPointerUp.Invoke();
        if (dragging)
        {
            dragging = false;
            onEndDrag.Invoke();
        }
    }

    public void OnMouseUpAsButton()
    {
        if (!dragged)
        {
            onClick.Invoke();
        }
    }

    public void OnMouseEnter() => onPointerEnter.Invoke();

    public void OnMouseExit() => onPointerExit.Invoke();

    protected internal override void Awake() => BoundEvents.Adopt(this);
}
