using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>
/// What the book writes and lays on one of its page faces: on a right-hand page, its spread's
/// title and line in the current language; on the flyleaf and on the torn last page, a glowing
/// fragment back in its place for every story solved. It is a child of the face, so the words
/// and the fragments turn, curl and are clipped with the page they are on. It follows whichever
/// page the face shows, so it is right at rest and in every stage of a turn.
/// </summary>
public sealed class BookPageDressing : Component
{
    public TextLabel? title;
    public TextLabel? subtitle;

    /// <summary>The page index of the flyleaf and of the torn last page.</summary>
    public int flyleafPage;
    public int lastPage = -1;

    /// <summary>One slot per fragment, in the order of <see cref="fragmentStories"/>.</summary>
    public Image?[] pieces = Array.Empty<Image?>();
    public Sprite?[] flyleafPieces = Array.Empty<Sprite?>();
    public Sprite?[] lastPagePieces = Array.Empty<Sprite?>();

    /// <summary>"Chapter/Story" of the story that brings back each fragment.</summary>
    public string[] fragmentStories = Array.Empty<string>();

    private BookBehaviour? book;
    private Image? face;
    private int shownPage = int.MinValue;
    private bool stale = true;

    /// <summary>The page this dressing was last made for.</summary>
    public int ShownPage => shownPage;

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
        if (currentPage >= pageCount || currentPage < 0)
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

    /// <summary>Whether the story that brings back fragment <paramref name="index"/> is solved.</summary>
    public bool IsFragmentFound(int index)
    {
        if (index < 0 || index >= fragmentStories.Length)
        {
            return false;
        }

        var parts = fragmentStories[index].Split('/');
        return parts.Length == 2 && ChapterProgressService.Instance.IsSolved(parts[0], parts[1]);
    }

    /// <summary>Writes the words and lays the fragments for the page the face shows now.</summary>
    public void Refresh()
    {
        if (book == null)
        {
            return;
        }

        shownPage = book.PageShownBy(face);
        stale = false;

        // Right-hand pages carry their spread's words; left-hand pages and the covers' paper carry none.
        var (heading, line) = shownPage % 2 == 0 ? Words(shownPage, book.TotalPageCount) : (string.Empty, string.Empty);
        if (title != null)
        {
            title.Text = heading;
        }

        if (subtitle != null)
        {
            subtitle.Text = line;
        }

        var sprites = shownPage == flyleafPage ? flyleafPieces : shownPage == lastPage ? lastPagePieces : null;
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece == null)
            {
                continue;
            }

            var shown = sprites != null && i < sprites.Length && sprites[i] != null && IsFragmentFound(i);
            if (shown)
            {
                piece.sprite = sprites![i];
            }

            if (piece.SceneObject.ActiveSelf != shown)
            {
                piece.SceneObject.SetActive(shown);
            }
        }
    }

    protected override void Start()
    {
        face = SceneObject.Parent?.GetComponent<Image>();
        for (var node = SceneObject.Parent; node != null && book == null; node = node.Parent)
        {
            book = node.GetComponent<BookBehaviour>();
        }

        PlayerPrefsService.Instance.LanguageChanged += OnChanged;
        ChapterProgressService.Instance.SolvedStoriesChanged += OnChanged;
        if (book != null)
        {
            book.OnFlip.Invoked += OnFlip;
        }

        Refresh();
    }

    /// <summary>Follows the face: a turn puts another page on it, a flip or a new language changes the words.</summary>
    protected override void LateUpdate()
    {
        if (book != null && (stale || book.PageShownBy(face) != shownPage))
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        PlayerPrefsService.Instance.LanguageChanged -= OnChanged;
        ChapterProgressService.Instance.SolvedStoriesChanged -= OnChanged;
        if (book != null)
        {
            book.OnFlip.Invoked -= OnFlip;
        }
    }

    private void OnChanged(object? sender, EventArgs e) => stale = true;

    private void OnFlip() => stale = true;
}
