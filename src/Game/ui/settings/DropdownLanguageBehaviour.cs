using Assets.Scripts.GameController;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI.Controls;

/// <summary>
/// The language drop-down: entry i stands for <see cref="languages"/>[i]. It shows the stored
/// language, stores the one chosen, and follows a change of language made elsewhere. It works
/// in every scene, also where no room is shown.
/// </summary>
public sealed class DropdownLanguageBehaviour : Component
{
    public List<string> languages = new() { "english", "romanian", "german", "french" };

    public Dropdown? dropdown;

    public PlayerPrefsService? playerPrefsService;

    /// <summary>Bound to the drop-down's change of value.</summary>
    public void OnLanguageChange(int index)
    {
        if (playerPrefsService == null)
        {
            return;
        }

        if (index < 0 || index >= languages.Count)
        {
            Log.Error($"The language drop-down chose entry {index}, but only {languages.Count} languages are known.");
            return;
        }

        var name = languages[index];
        if (name != playerPrefsService.GetLanguage())
        {
            playerPrefsService.SetLanguage(name);
        }
    }

    public void OnLanguageChanged(object? sender, EventArgs e) => ShowStoredLanguage();

    protected override void Start()
    {
        dropdown ??= GetComponent<Dropdown>();
        playerPrefsService = GameController.Instance.PlayerPrefsService ?? PlayerPrefsService.Instance;
        ShowStoredLanguage();
        if (dropdown != null)
        {
            // Also bound in scenes: a second call for the same choice stores nothing.
            dropdown.ValueChanged += OnLanguageChange;
        }

        playerPrefsService.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (dropdown != null)
        {
            dropdown.ValueChanged -= OnLanguageChange;
        }

        if (playerPrefsService != null)
        {
            playerPrefsService.LanguageChanged -= OnLanguageChanged;
        }
    }

    private void ShowStoredLanguage()
    {
        if (dropdown == null || playerPrefsService == null)
        {
            return;
        }

        var index = languages.IndexOf(playerPrefsService.GetLanguage());
        if (index >= 0)
        {
            dropdown.SetValueWithoutNotify(index);
            return;
        }

        // No entry stands for the stored language: select none, so that choosing any entry,
        // the first one too, counts as a change and stores it.
        dropdown.value = -1;
        if (dropdown.captionText != null)
        {
            dropdown.captionText.Text = string.Empty;
        }
    }
}
