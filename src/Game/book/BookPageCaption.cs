using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.Rooms;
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

        var (heading, line) = Words(book.currentPage, book.TotalPageCount);
        if (title != null)
        {
            title.Text = heading;
        }

        if (subtitle != null)
        {
            subtitle.Text = line;
        }
    }

    /// <summary>
    /// The words for the spread whose right page is <paramref name="currentPage"/>: the cover, a
    /// chapter (open or locked), a chapter still being written, the link spread after them, and
    /// nothing on the closed back cover.
    /// </summary>
    public static (string Heading, string Line) Words(int currentPage, int pageCount)
    {
        var chapters = StoryResourceFolderManager.AllChapters;
        var texts = LanguageServiceProvider.Instance.GetService(chapters[0], StoryResourceFolderManager.StoryResourceStructure[chapters[0]][0]);
        var spread = currentPage / 2;
        if (currentPage >= pageCount)
        {
            return (string.Empty, string.Empty);
        }

        if (spread < 1)
        {
            return (texts.GetText("Book_Title"), texts.GetText("Book_TurnPage"));
        }

        if (spread <= chapters.Count)
        {
            var chapter = chapters[spread - 1];
            var story = StoryResourceFolderManager.StoryResourceStructure[chapter][0];
            var name = LanguageServiceProvider.Instance.GetService(chapter, story).GetText(story + "_Name");
            if (!ChapterProgressService.Instance.AvailableChapters.Contains(chapter))
            {
                return (name, texts.GetText("Book_Locked"));
            }

            if (!RoomService.Instance.IsBuilt(chapter, story))
            {
                return (name, texts.GetText("Book_StillWriting"));
            }

            return ChapterProgressService.Instance.CompletedChapters.Contains(chapter)
                ? (name, texts.GetText("Book_Completed"))
                : (name, texts.GetText("Book_TapToOpen"));
        }

        if (spread <= chapters.Count + StoryResourceFolderManager.ToBeContinuedChapters.Count)
        {
            var number = texts.GetText("Book_ChapterNumber").Replace("{0}", spread.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            return (number, texts.GetText("Book_StillWriting"));
        }

        return (texts.GetText("Book_ToBeContinued"), texts.GetText("Book_TapForNews"));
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
