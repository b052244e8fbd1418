using Microsoft.Xna.Framework;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI.Controls;

public enum ButtonState
{
    Normal = 0,
    Hovered = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>
/// A clickable element. It clicks when a press that began on it is released over it (and did
/// not turn into a drag). While hovered or pressed it tints the <see cref="ITinted"/> drawing on
/// its object (or <see cref="targetGraphic"/>) and shrinks a little while pressed; the button
/// owns that colour. Scene files bind <see cref="onClick"/>; code subscribes to <see cref="Clicked"/>,
/// which runs after the bound calls.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    public BoundEvent onClick = new();

    public Color normalColor = Color.White;
    public Color hoverColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor = new(0.76f, 0.76f, 0.76f, 1f);
    public Color disabledColor = new(0.76f, 0.76f, 0.76f, 0.5f);

    /// <summary>The scale while pressed, relative to the scale at rest.</summary>
    public float pressedScale = 0.95f;

    /// <summary>The drawing to tint; the one on this object when not set.</summary>
    public ITinted? targetGraphic;

    private bool hovered;
    private bool pressed;
    private bool shrunk;
    private Vector2 restScale;
    private ButtonState shown = (ButtonState)(-1);

    /// <summary>Raised on each click, after the calls bound in the scene.</summary>
    public event Action? Clicked;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Refresh();
        }
    }

    public ButtonState State =>
        !interactable ? ButtonState.Disabled
        : pressed ? ButtonState.Pressed
        : hovered ? ButtonState.Hovered
        : ButtonState.Normal;

    /// <summary>Clicks the button from code (a key, a test) when it is interactable.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        onClick.Invoke();
        var subscribers = Clicked;
        if (subscribers != null)
        {
            foreach (var subscriber in subscribers.GetInvocationList())
            {
                try
                {
                    ((Action)subscriber)();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Logging.Log.Error($"A click handler of '{SceneObject.Path}' failed: {e}");
                }
            }
        }
    }

    public void OnPointerEnter(PointerEventData data)
    {
        hovered = true;
        Refresh();
    }

    public void OnPointerExit(PointerEventData data)
    {
        hovered = false;
        Refresh();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!interactable)
        {
            return;
        }

        pressed = true;
        Shrink();
        Refresh();
    }

    public void OnPointerUp(PointerEventData data)
    {
        pressed = false;
        Restore();
        Refresh();
    }

    public void OnPointerClick(PointerEventData data) => Click();

    protected internal override void Awake()
    {
        // A copy of a button starts without the original's subscribers.
        if (onClick.Owner != null && onClick.Owner != this)
        {
            Clicked = null;
        }

        BoundEvents.Adopt(this);
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
        Restore();
        Refresh();
    }

    protected internal override void Update()
    {
        // Catches interactable set directly on the field.
        if (shown != State)
        {
            if (!interactable && pressed)
            {
                pressed = false;
                Restore();
            }

            Refresh();
        }
    }

    private void Shrink()
    {
        if (shrunk)
        {
            return;
        }

        restScale = Transform.LocalScale;
        Transform.LocalScale = restScale * pressedScale;
        shrunk = true;
    }

    private void Restore()
    {
        if (!shrunk)
        {
            return;
        }

        Transform.LocalScale = restScale;
        shrunk = false;
    }

    private void Refresh()
    {
        var state = State;
        shown = state;
        var graphic = targetGraphic ?? GetComponent<ITinted>();
        if (graphic == null)
        {
            return;
        }

        graphic.Color = state switch
        {
            ButtonState.Disabled => disabledColor,
            ButtonState.Pressed => pressedColor,
            ButtonState.Hovered => hoverColor,
            _ => normalColor,
        };
    }
}
