using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Assets.Scripts.Content;

/// <summary>A label that shows one text of a story in the current language, also outside its rooms.</summary>
public sealed class StoryNameLabel : Component, IContentReferences
{
    public string chapterName = string.Empty;
    public string storyName = string.Empty;

    /// <summary>The text key; by default the story's name ("HospitalStory_Name").</summary>
    public string key = string.Empty;

    /// <summary>The key shown: <see cref="key"/>, or the story's name key when it is empty.</summary>
    public string TextKey => key.Length > 0 ? key : storyName + "_Name";

    public void Refresh()
    {
        var label = GetComponent<ITextDisplay>();
        if (label != null)
        {
            var texts = LanguageServiceProvider.Instance.GetService(chapterName, storyName);
            label.Text = texts.GetText(TextKey);
        }
    }

    /// <summary>The story and its text; nothing while the story is not set (a template waiting for its scene).</summary>
    public IEnumerable<NamedContent> ContentReferences()
    {
        if (storyName.Length == 0)
        {
            yield break;
        }

        yield return new NamedContent(ContentKind.Story, storyName, nameof(storyName), chapterName);
        yield return new NamedContent(ContentKind.TextKey, TextKey, key.Length > 0 ? nameof(key) : nameof(storyName), chapterName, storyName);
    }

    public void OnLanguageChanged(object? sender, EventArgs e) => Refresh();

    protected override void Start()
    {
        PlayerPrefsService.Instance.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy() => PlayerPrefsService.Instance.LanguageChanged -= OnLanguageChanged;
}
