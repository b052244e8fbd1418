using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Engine.UI.Controls;

/// <summary>
/// A button that switches between full screen and a window. It shows which one is on: the
/// object shown as <see cref="fullscreenMark"/> appears in full screen, and <see cref="icon"/>
/// changes to <see cref="fullscreenIcon"/> there. The choice is kept in the preferences under
/// "Fullscreen" ("true" or "false"), whichever way it was made (this button or F11).
/// </summary>
public sealed class FullscreenToggleBehaviour : Component
{
    public const string PreferenceKey = "Fullscreen";

    public Button? button;

    /// <summary>Shown while the game is in full screen; optional.</summary>
    public SceneObject? fullscreenMark;

    /// <summary>The picture on the button; its sprite at start is the one shown in a window.</summary>
    public Image? icon;

    /// <summary>The picture shown on the button in full screen; optional.</summary>
    public Sprite? fullscreenIcon;

    private Sprite? windowedIcon;
    private bool iconKnown;

    public static bool IsFullscreen => GameHost.Current?.IsFullscreen ?? false;

    /// <summary>Keeps the preference in step with the window, however it was switched.</summary>
    public static void Remember(bool fullscreen) => PlayerPreferences.Store.SetString(PreferenceKey, fullscreen ? "true" : "false");

    /// <summary>Bound to the button's click, or subscribed when it starts.</summary>
    public void Toggle() => SetFullscreen(!IsFullscreen);

    public void SetFullscreen(bool fullscreen)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            return;
        }

        host.SetFullscreen(fullscreen);
        Remember(host.IsFullscreen);
        Refresh();
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        // A scene that already binds the click to Toggle must not get a second call, or one
        // click would switch there and straight back.
        if (button != null && !button.onClick.Bindings.Any(b => b.Component == this && b.Method.Name == nameof(Toggle)))
        {
            button.Clicked += Toggle;
        }

        Refresh();
    }

    // F11 switches too, also while the settings are folded away; the mark follows whatever
    // the window is from the first frame it shows.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.Clicked -= Toggle;
        }
    }

    private void Refresh()
    {
        var on = IsFullscreen;
        if (fullscreenMark != null && fullscreenMark.ActiveSelf != on)
        {
            fullscreenMark.SetActive(on);
        }

        if (icon != null && fullscreenIcon != null)
        {
            if (!iconKnown)
            {
                windowedIcon = icon.sprite;
                iconKnown = true;
            }

            icon.sprite = on ? fullscreenIcon : windowedIcon;
        }
    }
}
