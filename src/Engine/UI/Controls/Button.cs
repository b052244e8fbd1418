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
/// not turn into a drag). Under the pointer it lifts: it grows to <see cref="hoverScale"/> and
/// casts a soft shadow (drawn by its <see cref="Image"/>); pressed it sinks to
/// <see cref="pressedScale"/>; both ease in over about <see cref="feedbackSeconds"/>. The
/// lift is a feedback scale on the transform, so animations of the object's own scale and the
/// area it takes presses in stay as they are. It also tints the <see cref="ITinted"/> drawing
/// on its object (or <see cref="targetGraphic"/>) by state; the button owns that colour. Scene
/// files bind <see cref="onClick"/>; code subscribes to <see cref="Clicked"/>, which runs after
/// the bound calls.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    public BoundEvent onClick = new();

    public Color normalColor = Color.White;
    public Color hoverColor = Color.White;
    public Color pressedColor = new(0.86f, 0.86f, 0.86f, 1f);
    public Color disabledColor = new(0.76f, 0.76f, 0.76f, 0.5f);

    /// <summary>The scale under the pointer, relative to the scale at rest.</summary>
    public float hoverScale = 1.06f;

    /// <summary>The scale while pressed, relative to the scale at rest.</summary>
    public float pressedScale = 0.96f;

    /// <summary>About how long the lift and the press take to show.</summary>
    public float feedbackSeconds = 0.1f;

    /// <summary>The drawing to tint; the one on this object when not set.</summary>
    public ITinted? targetGraphic;

    private bool hovered;
    private bool pressed;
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

    /// <summary>The feedback scale the button is easing towards in its state.</summary>
    public float TargetScale => State switch
    {
        ButtonState.Pressed => pressedScale,
        ButtonState.Hovered => hoverScale,
        _ => 1f,
    };

    /// <summary>How far it has lifted towards its hover scale, 0 at rest (or pressed) to 1; its shadow follows.</summary>
    public float Lift => hoverScale <= 1f ? 0f : Math.Clamp((Transform.FeedbackScale - 1f) / (hoverScale - 1f), 0f, 1f);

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
        Refresh();
    }

    public void OnPointerUp(PointerEventData data)
    {
        pressed = false;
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
        // Hidden and shown again, it comes back at rest.
        Transform.FeedbackScale = 1f;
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
            }

            Refresh();
        }

        Ease(Timing.Time.DeltaTime);
    }

    /// <summary>Moves the feedback scale towards the state's, most of the way in <see cref="feedbackSeconds"/>.</summary>
    private void Ease(float deltaSeconds)
    {
        var current = Transform.FeedbackScale;
        var target = TargetScale;
        if (current == target)
        {
            return;
        }

        // Exponential: quick at first, settling softly; 95 % of the way after feedbackSeconds.
        var step = feedbackSeconds <= 0f ? 1f : 1f - MathF.Exp(-3f * deltaSeconds / feedbackSeconds);
        var next = current + ((target - current) * step);
        Transform.FeedbackScale = MathF.Abs(target - next) < 0.0005f ? target : next;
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
