using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>A label that shows one of the shared texts (the book's, the menus') in the current language.</summary>
public sealed class SharedTextLabel : Component
{
    /// <summary>The text key in the shared texts.</summary>
    public string key = string.Empty;

    /// <summary>A shared text in the current language. Every story's texts carry the shared ones; the first story's are asked.</summary>
    public static string Text(string key)
    {
        var chapters = StoryResourceFolderManager.AllChapters;
        var story = StoryResourceFolderManager.StoryResourceStructure[chapters[0]][0];
        return LanguageServiceProvider.Instance.GetService(chapters[0], story).GetText(key);
    }

    public void Refresh()
    {
        if (GetComponent<ITextDisplay>() is { } label)
        {
            label.Text = Text(key);
        }
    }

    public void OnLanguageChanged(object? sender, EventArgs e) => Refresh();

    protected override void Start()
    {
        PlayerPrefsService.Instance.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy() => PlayerPrefsService.Instance.LanguageChanged -= OnLanguageChanged;
}
