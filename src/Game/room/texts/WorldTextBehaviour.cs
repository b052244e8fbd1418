using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>A fixed label that shows a translated text and follows every change of language at once.</summary>
public sealed class WorldTextBehaviour : Component
{
    public string stringKey = string.Empty;

    public TextLabel? textLabel;

    public LanguageService? languageService;

    private PlayerPrefsService? preferences;

    /// <summary>The translation of <see cref="stringKey"/> right now.</summary>
    public string text => languageService?.GetText(stringKey) ?? string.Empty;

    public void SetText()
    {
        if (textLabel != null && languageService != null)
        {
            textLabel.Text = text;
        }
    }

    public void OnLanguageChanged(object? sender, EventArgs e) => SetText();

    protected override void Start()
    {
        // Outside a room (the book, a chapter page) the shared texts still translate: every
        // story's language service holds them.
        languageService = GameController.Instance.LanguageService ?? SharedTexts();
        preferences = PlayerPrefsService.Instance;
        preferences.LanguageChanged += OnLanguageChanged;
        SetText();
    }

    protected override void OnDestroy()
    {
        if (preferences != null)
        {
            preferences.LanguageChanged -= OnLanguageChanged;
        }
    }

    private static LanguageService? SharedTexts()
    {
        var first = StoryResourceFolderManager.AllStoryPaths.FirstOrDefault();
        return first == null ? null : LanguageServiceProvider.Instance.GetService(first.ChapterFolder, first.StoryFolder);
    }
}
