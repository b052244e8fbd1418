using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

namespace Storyleaf.Engine.UI.Controls;

/// <summary>
/// A choice among a few strings. A click opens a list of the options below it; choosing one,
/// pressing anywhere else, or Esc closes it. The list is built at run time from
/// <see cref="template"/>, an inactive child object laid out as the open list should look and
/// holding one <see cref="DropdownItem"/>: that item is repeated once per option, each copy one
/// item height (plus <see cref="itemSpacing"/>) below the previous, and the item's parent grows
/// to hold them (give it a top pivot to grow downwards).
/// <code>
/// - type: Dropdown
///   options: [ English, Deutsch, Français ]
///   template: Template
///   captionText: Caption
///   onValueChanged: [ { target: /Settings, call: SetLanguage } ]   # SetLanguage(int) gets the index
/// </code>
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    public bool interactable = true;

    public List<string> options = new();

    /// <summary>The index of the chosen option.</summary>
    public int value;

    /// <summary>The inactive object copied as the open list.</summary>
    public SceneObject? template;

    /// <summary>Shows the chosen option; the first text among the children when not set.</summary>
    public ITextDisplay? captionText;

    public float itemSpacing;

    /// <summary>Raised with the new index when the choice changes, before <see cref="ValueChanged"/>.</summary>
    public BoundEvent<int> onValueChanged = new();

    private readonly List<DropdownItem> items = new();
    private SceneObject? list;
    private SceneObject? blocker;

    /// <summary>Raised with the new index when the choice changes.</summary>
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public bool IsOpen => list != null;

    /// <summary>The open list's object, null while closed.</summary>
    public SceneObject? OpenList => list;

    /// <summary>The items of the open list, one per option.</summary>
    public IReadOnlyList<DropdownItem> Items => items;

    public string? SelectedText => value >= 0 && value < options.Count ? options[value] : null;

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    /// <summary>Replaces the options, keeping the index when it is still valid.</summary>
    public void SetOptions(IEnumerable<string> newOptions)
    {
        options = newOptions.ToList();
        Hide();
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        RefreshCaption();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsOpen)
        {
            Hide();
        }
        else if (interactable)
        {
            Show();
        }
    }

    /// <summary>Opens the list (again).</summary>
    public void Show()
    {
        Hide();
        if (template == null)
        {
            Log.Warning($"Dropdown '{SceneObject.Path}' has no template to show its options with.");
            return;
        }

        var copy = Objects.Instantiate(template, SceneObject);
        copy.SetActive(false);
        var first = copy.GetComponentInChildren<DropdownItem>(includeInactive: true);
        if (first == null)
        {
            Log.Error($"The template of dropdown '{SceneObject.Path}' holds no DropdownItem.");
            Objects.DestroyImmediate(copy);
            return;
        }

        MakeBlocker();
        copy.SetAsLastSibling();
        // The list pops out over whatever comes after the drop-down (the settings' sliders).
        copy.AddComponent<DrawAbove>();
        list = copy;
        var itemObject = first.SceneObject;
        var itemRect = itemObject.GetComponent<RectTransform>();
        var step = (itemRect?.Size.Y ?? 0f) + itemSpacing;
        for (var i = 0; i < options.Count; i++)
        {
            var item = i == 0 ? first : Objects.Instantiate(itemObject, itemObject.Parent).GetComponent<DropdownItem>()!;
            if (i > 0 && itemRect != null)
            {
                var rect = item.GetComponent<RectTransform>()!;
                rect.anchoredPosition = itemRect.anchoredPosition - new Microsoft.Xna.Framework.Vector2(0f, i * step);
            }

            item.Bind(this, i, options[i], i == value);
            items.Add(item);
        }

        if (options.Count == 0)
        {
            itemObject.SetActive(false);
        }
        else if (options.Count > 1 && itemObject.Parent?.GetComponent<RectTransform>() is { } holder)
        {
            holder.SetSize(holder.Size + new Microsoft.Xna.Framework.Vector2(0f, (options.Count - 1) * step));
        }

        copy.SetActive(true);
        RectTransform.SyncTree(copy);
    }

    /// <summary>Closes the list; nothing happens when it is closed.</summary>
    public void Hide()
    {
        items.Clear();
        foreach (var part in new[] { list, blocker })
        {
            if (part != null && !part.IsDestroyed)
            {
                // Hidden at once so that nothing later in this frame can hit it.
                part.SetActive(false);
                Objects.Destroy(part);
            }
        }

        list = null;
        blocker = null;
    }

    internal void Choose(int index)
    {
        SetValue(index, notify: true);
        Hide();
    }

    protected internal override void Awake()
    {
        BoundEvents.Adopt(this);
        if (template != null && template.ActiveSelf)
        {
            template.SetActive(false);
        }

        captionText ??= SceneObject.GetComponentInChildren<ITextDisplay>();
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        RefreshCaption();
    }

    protected internal override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        if (Keyboard.WasPressed(Keys.Escape))
        {
            Hide();
        }
        else if (Pointer.WasPressed && !IsInside(Pointer.PressedObject))
        {
            // A press on something drawn above the blocker (another canvas, a later element).
            Hide();
        }
    }

    protected internal override void OnDisable() => Hide();

    private void SetValue(int index, bool notify)
    {
        index = Math.Clamp(index, 0, Math.Max(0, options.Count - 1));
        if (index == value)
        {
            return;
        }

        value = index;
        RefreshCaption();
        foreach (var item in items)
        {
            item.MarkChosen(item.Index == index);
        }

        if (!notify)
        {
            return;
        }

        onValueChanged.Invoke(index);
        var subscribers = ValueChanged;
        if (subscribers == null)
        {
            return;
        }

        foreach (var subscriber in subscribers.GetInvocationList())
        {
            try
            {
                ((Action<int>)subscriber)(index);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"A choice handler of '{SceneObject.Path}' failed: {e}");
            }
        }
    }

    private void RefreshCaption()
    {
        if (captionText != null)
        {
            captionText.Text = SelectedText ?? string.Empty;
        }
    }

    private bool IsInside(SceneObject? sceneObject)
    {
        for (var node = sceneObject; node != null; node = node.Parent)
        {
            if (node == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Catches presses everywhere below the list, so that they close it and reach nothing else.</summary>
    private void MakeBlocker()
    {
        blocker = new SceneObject("Blocker");
        blocker.SetParent(SceneObject, keepWorldPlacement: false);
        blocker.AddComponent<PressCatcher>().Pressed = Hide;
        blocker.AddComponent<DrawAbove>();
    }
}

/// <summary>
/// One option in an open <see cref="Dropdown"/> list: put one in the dropdown's template. Its
/// <see cref="label"/> (or the first text below it) shows the option, <see cref="checkmark"/>
/// is shown only on the chosen one. The item takes the pointer over its whole rectangle by
/// itself: without that, a press on an item whose pictures are all decoration would fall
/// through to the list behind it and simply close the list.
/// </summary>
public sealed class DropdownItem : Component, IPointerClickHandler, IRaycastTarget
{
    public ITextDisplay? label;

    public SceneObject? checkmark;

    private Dropdown? owner;

    public int Index { get; private set; } = -1;

    public string Text { get; private set; } = string.Empty;

    public bool RaycastTarget => owner != null && IsActiveAndEnabled;

    public bool IsHit(Microsoft.Xna.Framework.Vector2 screenPoint) => GetComponent<RectTransform>()?.Contains(screenPoint) ?? false;

    public void OnPointerClick(PointerEventData data) => owner?.Choose(Index);

    internal void Bind(Dropdown dropdown, int index, string text, bool chosen)
    {
        owner = dropdown;
        Index = index;
        Text = text;
        var shown = label ?? SceneObject.GetComponentInChildren<ITextDisplay>(includeInactive: true);
        if (shown != null)
        {
            shown.Text = text;
        }

        MarkChosen(chosen);
    }

    internal void MarkChosen(bool chosen) => checkmark?.SetActive(chosen);
}

/// <summary>An invisible element over the whole screen that takes presses.</summary>
internal sealed class PressCatcher : Component, IRaycastTarget, IPointerDownHandler
{
    public Action? Pressed { get; set; }

    public bool RaycastTarget => true;

    public bool IsHit(Microsoft.Xna.Framework.Vector2 screenPoint) => true;

    public void OnPointerDown(PointerEventData data) => Pressed?.Invoke();
}
