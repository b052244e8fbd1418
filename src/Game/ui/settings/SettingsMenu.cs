using System.Collections;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// The fan-out settings menu: each press of the settings button spins it half a turn and
/// slides the items out of it along a line (fading them in) or back into it (fading them out,
/// then hiding them). Esc closes the open menu, unless a drop-down or a hint pop-up takes it.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Canvas units from one item's place to the next.</summary>
    public Vector2 spacing = new(0f, -120f);

    /// <summary>Seconds after a collapse before each item is hidden.</summary>
    public float disableDuration = 0.25f;

    public float rotationDuration = 0.3f;

    public Ease rotationEase = Ease.OutQuad;

    public float expandDuration = 0.25f;

    public float collapseDuration = 0.2f;

    public Ease expandEase = Ease.OutBack;

    public Ease collapseEase = Ease.InQuad;

    public float expandFadeDuration = 0.25f;

    public float collapseFadeDuration = 0.2f;

    /// <summary>The canvas holding the menu; its rectangle gives canvas units per screen pixel.</summary>
    public Canvas? parentCanvas;

    public SettingsMenuItem[] menuItems = Array.Empty<SettingsMenuItem>();

    /// <summary>Items that fan out along the top instead, beside the button (the reading and comfort settings).</summary>
    public SettingsMenuItem[] rowItems = Array.Empty<SettingsMenuItem>();

    /// <summary>Canvas units from one row item's place to the next.</summary>
    public Vector2 rowSpacing = new(-120f, 0f);

    public Button? settingsButton;

    public bool isExpanded;

    public int itemsCount;

    private readonly List<Tween> tweens = new();
    private readonly List<Routine> hideRoutines = new();
    private bool dropdownWasOpen;

    /// <summary>The settings button's place (z = 0), where closed items wait.</summary>
    public Vector3 ButtonPlace
    {
        get
        {
            var position = settingsButton?.Transform.Position ?? Transform.Position;
            return new Vector3(position.X, position.Y, 0f);
        }
    }

    /// <summary><see cref="spacing"/> turned from canvas units into screen pixels.</summary>
    public Vector2 AdaptedSpacing => Adapted(spacing);

    private Vector2 Adapted(Vector2 spacing)
    {
        {
            var size = parentCanvas?.GetComponent<RectTransform>()?.Size ?? parentCanvas?.Size;
            if (size is not { } canvasSize || canvasSize.X <= 0f || canvasSize.Y <= 0f)
            {
                return spacing;
            }

            var horizontal = canvasSize.X / Screen.Width;
            var vertical = canvasSize.Y / Screen.Height;
            return new Vector2(spacing.X / horizontal, spacing.Y / vertical);
        }
    }

    public void ToggleMenu()
    {
        // A new press takes over: the previous press's slides and fades stop where they are,
        // and its pending hides must not hide items that are opening again.
        foreach (var tween in tweens)
        {
            tween.Kill();
        }

        tweens.Clear();
        foreach (var routine in hideRoutines)
        {
            StopRoutine(routine);
        }

        hideRoutines.Clear();

        var place = ButtonPlace;
        var step = AdaptedSpacing;
        var rowStep = Adapted(rowSpacing);
        var slots = menuItems.Take(itemsCount).Select((item, i) => (Item: item, Offset: step * (i + 1)))
            .Concat(rowItems.Select((item, i) => (Item: item, Offset: rowStep * (i + 1))));
        foreach (var (item, offset) in slots)
        {
            if (item == null)
            {
                continue;
            }

            if (!isExpanded)
            {
                item.SceneObject.SetActive(true);
                var target = place + new Vector3(offset, 0f);
                tweens.Add(item.SceneObject.MoveTo(target, expandDuration, expandEase));
                if (item.image != null)
                {
                    SetAlpha(item.image, 0f);
                    tweens.Add(item.image.SceneObject.FadeTo(1f, expandFadeDuration));
                }
            }
            else
            {
                hideRoutines.Add(StartRoutine(HideLater(item)));
                tweens.Add(item.SceneObject.MoveTo(place, collapseDuration, collapseEase));
                if (item.image != null)
                {
                    tweens.Add(item.image.SceneObject.FadeTo(0f, collapseFadeDuration));
                }
            }
        }

        if (settingsButton != null)
        {
            settingsButton.Transform.LocalRotation = 0f;
            tweens.Add(settingsButton.SceneObject.RotateTo(180f, rotationDuration, rotationEase));
        }

        isExpanded = !isExpanded;
    }

    protected override void Start()
    {
        itemsCount = menuItems.Length;
        parentCanvas ??= SceneObject.GetComponentInParent<Canvas>();
        if (settingsButton == null)
        {
            return;
        }

        settingsButton.Clicked += ToggleMenu;
        settingsButton.SceneObject.SetAsLastSibling();
        var place = ButtonPlace;
        foreach (var item in menuItems.Concat(rowItems))
        {
            if (item != null)
            {
                item.SceneObject.SetActive(false);
                item.Transform.Position = place;
            }
        }
    }

    protected override void Update()
    {
        if (isExpanded && Keyboard.WasPressed(Keys.Escape) && !dropdownWasOpen && Objects.FindComponent<HintBehaviour>() == null)
        {
            ToggleMenu();
        }
        else if (Keyboard.WasPressed(Keys.F10) && Objects.FindComponent<HintBehaviour>() == null)
        {
            // F10, a gamepad's Start, opens and closes the menu as its button does.
            ToggleMenu();
        }
    }

    // Seen at the end of the frame, so an Esc that closes a drop-down does not close the menu too.
    protected override void LateUpdate() => dropdownWasOpen = GameLoop.Current?.FindComponent<Dropdown>(d => d.IsOpen) != null;

    protected override void OnDestroy()
    {
        if (settingsButton != null)
        {
            settingsButton.Clicked -= ToggleMenu;
        }
    }

    private static void SetAlpha(Image image, float alpha)
    {
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, (byte)Math.Round(alpha * 255f));
    }

    private IEnumerator HideLater(SettingsMenuItem item)
    {
        yield return new WaitForSeconds(disableDuration);
        if (!item.SceneObject.IsDestroyed)
        {
            item.SceneObject.SetActive(false);
        }
    }
}

/// <summary>One item of the <see cref="SettingsMenu"/>: its picture fades, its place slides.</summary>
public sealed class SettingsMenuItem : Component
{
    public Image? image;

    public Transform? trans;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        trans = Transform;
    }
}
