using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI.Controls;

/// <summary>
/// A button that switches between full screen and a window. The object shown as
/// <see cref="fullscreenMark"/> tells the player which one is on; the choice is kept in the
/// preferences under "Fullscreen" ("true" or "false").
/// </summary>
public sealed class FullscreenToggleBehaviour : Component
{
    public const string PreferenceKey = "Fullscreen";

    public Button? button;

    /// <summary>Shown while the game is in full screen; optional.</summary>
    public SceneObject? fullscreenMark;

    public static bool IsFullscreen => GameHost.Current?.IsFullscreen ?? false;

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
        PlayerPreferences.Store.SetString(PreferenceKey, host.IsFullscreen ? "true" : "false");
        Refresh();
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.Clicked += Toggle;
        }

        Refresh();
    }

    // F11 switches too; the mark follows whatever the window is.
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
        if (fullscreenMark != null && fullscreenMark.ActiveSelf != IsFullscreen)
        {
            fullscreenMark.SetActive(IsFullscreen);
        }
    }
}
