using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;

/// <summary>
/// A settings item's name on a paper tag beside it, shown while the pointer rests on the item or
/// the keyboard or gamepad focus is on it: the items are icons, and an icon alone does not say
/// what it changes. The tag pops in and goes again; its text follows the language.
/// </summary>
public sealed class SettingsItemLabel : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float OpenSeconds = 0.25f;
    public const float CloseSeconds = 0.2f;

    /// <summary>Canvas units of paper round the words, the tag's hole included.</summary>
    public const float Padding = 80f;

    /// <summary>The tag, a child placed beside the item (never over its icon); its words are its first TextLabel.</summary>
    public SceneObject? label;

    /// <summary>
    /// Another item's tags that this one's would lie across (the row's names run under the
    /// language's name): they step aside while this tag shows, so two tags never half cover
    /// each other.
    /// </summary>
    public List<SceneObject> overlaps = new();

    // Main thread only, as the scene is.
    private static readonly Dictionary<SceneObject, (int Count, bool WasActive)> Holds = new();

    private readonly List<SceneObject> steppedAside = new();

    private bool hovered;
    private bool shown;
    private Tween? motion;

    /// <summary>Whether the tag is up (or on its way up).</summary>
    public bool IsShown => shown;

    public void OnPointerEnter(PointerEventData data) => hovered = true;

    public void OnPointerExit(PointerEventData data) => hovered = false;

    protected override void Start() => Hide(at: true);

    protected override void Update()
    {
        var wanted = hovered || FocusIsOnItem();
        if (wanted && !shown)
        {
            Show();
        }
        else if (!wanted && shown)
        {
            Hide(at: false);
        }
    }

    // Closed with its menu: it opens again without a tag left over.
    protected override void OnDisable()
    {
        hovered = false;
        Hide(at: true);
    }

    private bool FocusIsOnItem()
    {
        if (GameLoop.Current is not { } loop || InputSystem.For(loop)?.Focus is not { Shown: true } focus || focus.Focused is not { } focused)
        {
            return false;
        }

        for (var node = focused.Object; node != null; node = node.Parent)
        {
            if (node == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    private void Show()
    {
        shown = true;
        if (label == null || label.IsDestroyed)
        {
            return;
        }

        motion?.Kill();
        StepAside();
        label.SetActive(true);
        FitToWords();
        label.Transform.LocalScale = new Vector2(0.6f);
        motion = label.ScaleTo(Vector2.One, OpenSeconds, Ease.OutBack);
    }

    /// <summary>The tag as wide as its words in the current language, so a short name gets a short tag.</summary>
    private void FitToWords()
    {
        if (label!.GetComponent<RectTransform>() is not { } rect || label.GetComponentInChildren<TextLabel>() is not { } words || !TextFonts.Available)
        {
            return;
        }

        // Its words are set here too: a tag shown for the first time has not started yet.
        if (label.GetComponentInChildren<SharedTextLabel>() is { } shared)
        {
            words.Text = SharedTextLabel.Text(shared.key);
        }

        var options = new TextLayoutOptions(words.fontSize, new Vector2(4000f, words.fontSize * 2f), Wrap: false);
        var width = TextLayout.Layout(words.Text, TextFonts.Measurer(words.bold, words.fontSize), options).Width;
        rect.sizeDelta = new Vector2(MathF.Ceiling(width) + Padding, rect.sizeDelta.Y);
    }

    private void Hide(bool at)
    {
        shown = false;
        motion?.Kill();
        motion = null;
        if (label == null || label.IsDestroyed)
        {
            ComeBack();
            return;
        }

        if (at || !label.ActiveSelf)
        {
            label.SetActive(false);
            label.Transform.LocalScale = Vector2.One;
            ComeBack();
            return;
        }

        var tag = label;
        motion = tag.ScaleTo(new Vector2(0.8f), CloseSeconds, Ease.InQuad).OnComplete(() =>
        {
            if (!tag.IsDestroyed && !shown)
            {
                tag.SetActive(false);
                tag.Transform.LocalScale = Vector2.One;
                ComeBack();
            }
        });
    }

    private void StepAside()
    {
        foreach (var other in overlaps)
        {
            if (other == null || other.IsDestroyed || steppedAside.Contains(other))
            {
                continue;
            }

            steppedAside.Add(other);
            // Several tags may hold the same one aside while the pointer runs along the row.
            if (Holds.TryGetValue(other, out var held))
            {
                Holds[other] = (held.Count + 1, held.WasActive);
                continue;
            }

            Holds[other] = (1, other.ActiveSelf);
            other.SetActive(false);
        }
    }

    // It comes back when the last tag holding it has gone, and only if it showed before.
    private void ComeBack()
    {
        foreach (var other in steppedAside)
        {
            if (!Holds.TryGetValue(other, out var held))
            {
                continue;
            }

            if (held.Count > 1)
            {
                Holds[other] = (held.Count - 1, held.WasActive);
                continue;
            }

            Holds.Remove(other);
            if (held.WasActive && !other.IsDestroyed)
            {
                other.SetActive(true);
            }
        }

        steppedAside.Clear();
    }
}
