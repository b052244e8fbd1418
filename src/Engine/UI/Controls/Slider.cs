using Microsoft.Xna.Framework;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI.Controls;

/// <summary>
/// A horizontal slider with a value from 0 (left) to 1 (right) across its own rectangle, the
/// track. A press on the track sets the value at once and a drag keeps following the pointer.
/// The <see cref="handleRect"/> sits at the value (its anchors are moved there) and the
/// <see cref="fillRect"/> reaches from the left end to it. The handle is tinted while hovered or
/// pressed. Scene files bind <see cref="onValueChanged"/>; code subscribes to
/// <see cref="ValueChanged"/> (after the bound calls) and to <see cref="Released"/>, which
/// tells when the player let go and is the moment to save a setting.
/// <code>
/// - type: Slider
///   value: 0.8
///   handleRect: Knob
///   fillRect: Fill
///   onValueChanged: [ { target: /Settings, call: SetMusic } ]   # SetMusic(float) gets the value
/// </code>
/// </summary>
public sealed class Slider : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool interactable = true;

    /// <summary>0 to 1.</summary>
    public float value;

    /// <summary>The knob; its horizontal anchors follow the value.</summary>
    public RectTransform? handleRect;

    /// <summary>The filled part of the track; its right anchor follows the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The drawing to tint; the handle's when not set.</summary>
    public ITinted? targetGraphic;

    public Color normalColor = Color.White;
    public Color hoverColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor = new(0.76f, 0.76f, 0.76f, 1f);
    public Color disabledColor = new(0.76f, 0.76f, 0.76f, 0.5f);

    /// <summary>Raised with the new value when it changes, before <see cref="ValueChanged"/>.</summary>
    public BoundEvent<float> onValueChanged = new();

    private bool hovered;
    private bool pressed;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Raised with the value when a press on the slider ends.</summary>
    public event Action<float>? Released;

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                pressed = false;
            }

            RefreshTint();
        }
    }

    public bool IsPressed => pressed;

    public void SetValueWithoutNotify(float newValue) => SetValue(newValue, notify: false);

    /// <summary>The value at a screen point: where it falls across the track, 0 to 1.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return value;
        }

        rect.Sync();
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        var area = rect.Rect;
        return area.Width <= 0f ? value : Math.Clamp((local.X - area.X) / area.Width, 0f, 1f);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        hovered = true;
        RefreshTint();
    }

    public void OnPointerExit(PointerEventData data)
    {
        hovered = false;
        RefreshTint();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!interactable)
        {
            return;
        }

        pressed = true;
        RefreshTint();
        SetValue(ValueAt(data.Position), notify: true);
    }

    public void OnBeginDrag(PointerEventData data) => Follow(data);

    public void OnDrag(PointerEventData data) => Follow(data);

    public void OnEndDrag(PointerEventData data) => Follow(data);

    public void OnPointerUp(PointerEventData data)
    {
        if (!pressed)
        {
            return;
        }

        pressed = false;
        RefreshTint();
        Raise(Released, value);
    }

    protected internal override void Awake()
    {
        if (onValueChanged.Owner != null && onValueChanged.Owner != this)
        {
            // A copy starts without the original's code subscribers.
            ValueChanged = null;
            Released = null;
        }

        BoundEvents.Adopt(this);
        value = Clamp(value);
        Place();
        RefreshTint();
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
        RefreshTint();
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void Follow(PointerEventData data)
    {
        if (interactable && pressed)
        {
            SetValue(ValueAt(data.Position), notify: true);
        }
    }

    private void SetValue(float newValue, bool notify)
    {
        newValue = Clamp(newValue);
        if (newValue == value)
        {
            return;
        }

        value = newValue;
        Place();
        if (notify)
        {
            onValueChanged.Invoke(value);
            Raise(ValueChanged, value);
        }
    }

    private void Place()
    {
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(value, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(value, handleRect.anchorMax.Y);
            handleRect.anchoredPosition = new Vector2(0f, handleRect.anchoredPosition.Y);
            handleRect.Sync();
        }

        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(value, fillRect.anchorMax.Y);
            fillRect.Sync();
        }
    }

    private void RefreshTint()
    {
        var graphic = targetGraphic ?? handleRect?.GetComponent<ITinted>();
        if (graphic == null)
        {
            return;
        }

        graphic.Color = !interactable ? disabledColor : pressed ? pressedColor : hovered ? hoverColor : normalColor;
    }

    private void Raise(Action<float>? subscribers, float argument)
    {
        if (subscribers == null)
        {
            return;
        }

        foreach (var subscriber in subscribers.GetInvocationList())
        {
            try
            {
                ((Action<float>)subscriber)(argument);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"A slider handler of '{SceneObject.Path}' failed: {e}");
            }
        }
    }
}
