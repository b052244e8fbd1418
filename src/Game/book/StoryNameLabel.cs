using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>A label that shows one text of a story in the current language, also outside its rooms.</summary>
public sealed class StoryNameLabel : Component
{
    public string chapterName = string.Empty;
    public string storyName = string.Empty;

    /// <summary>The text key; by default the story's name ("HospitalStory_Name").</summary>
    public string key = string.Empty;

    public void Refresh()
    {
        var label = GetComponent<ITextDisplay>();
        if (label != null)
        {
            var texts = LanguageServiceProvider.Instance.GetService(chapterName, storyName);
            label.Text = texts.GetText(key.Length > 0 ? key : storyName + "_Name");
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
