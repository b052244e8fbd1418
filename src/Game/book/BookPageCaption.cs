using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>
/// Writes the open spread's words on the book's right page: the chapter's title and whether it
/// opens, in the current language; refreshed after each turn and each change of language.
/// The words belong to the flat spread, so they are hidden while a leaf is turning.
/// </summary>
public sealed class BookPageCaption : Component
{
    public BookBehaviour? book;
    public TextLabel? title;
    public TextLabel? subtitle;

    public void Refresh()
    {
        if (book == null)
        {
            return;
        }

        var chapters = StoryResourceFolderManager.AllChapters;
        var index = (book.currentPage / 2) - 1;
        var texts = LanguageServiceProvider.Instance.GetService(chapters[0], StoryResourceFolderManager.StoryResourceStructure[chapters[0]][0]);
        string heading;
        string line;
        if (book.currentPage < 2)
        {
            heading = texts.GetText("Book_Title");
            line = texts.GetText("Book_TurnPage");
        }
        else if (index < chapters.Count)
        {
            var chapter = chapters[index];
            var story = StoryResourceFolderManager.StoryResourceStructure[chapter][0];
            heading = LanguageServiceProvider.Instance.GetService(chapter, story).GetText(story + "_Name");
            line = ChapterProgressService.Instance.AvailableChapters.Contains(chapter)
                ? texts.GetText("Book_TapToOpen")
                : texts.GetText("Book_Locked");
        }
        else
        {
            heading = texts.GetText("Book_ToBeContinued");
            line = string.Empty;
        }

        if (title != null)
        {
            title.Text = heading;
        }

        if (subtitle != null)
        {
            subtitle.Text = line;
        }
    }

    public void OnFlip() => Refresh();

    public void OnLanguageChanged(object? sender, EventArgs e) => Refresh();

    protected override void Start()
    {
        if (book != null)
        {
            book.OnFlip.Invoked += OnFlip;
        }

        PlayerPrefsService.Instance.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void LateUpdate()
    {
        var shown = book == null || !book.IsTurning;
        if (title != null && title.SceneObject.ActiveSelf != shown)
        {
            title.SceneObject.SetActive(shown);
        }

        if (subtitle != null && subtitle.SceneObject.ActiveSelf != shown)
        {
            subtitle.SceneObject.SetActive(shown);
        }
    }

    protected override void OnDestroy()
    {
        if (book != null)
        {
            book.OnFlip.Invoked -= OnFlip;
        }

        PlayerPrefsService.Instance.LanguageChanged -= OnLanguageChanged;
    }
}
