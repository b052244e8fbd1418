using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>
/// The book menu: two facing pages from an ordered list of page pictures. Chapter k (from 0)
/// is open when the right-hand page index is 2k + 2; the spread after the last chapter links
/// to what comes next. Pages turn one spread at a time.
/// </summary>
public sealed class BookBehaviour : Component
{
    /// <summary>Opened when the player taps the spread after the last chapter.</summary>
    public string sequelURL = string.Empty;

    public Canvas? canvas;
    public RectTransform? BookPanel;

    /// <summary>Shown wherever a page index has no picture.</summary>
    public Sprite? background;

    public Sprite?[] bookPages = Array.Empty<Sprite?>();
    public bool interactable = true;

    /// <summary>Index of the picture on the right-hand page.</summary>
    public int currentPage;

    public Image? LeftNext;
    public Image? RightNext;

    /// <summary>Raised after every completed turn.</summary>
    public event EventHandler? OnFlip;

    public int TotalPageCount => bookPages.Length;

    public int GetCurrentPage() => currentPage;

    public void SetPageSprite(int pageIndex, Sprite? newSprite)
    {
        if (pageIndex >= 0 && pageIndex < bookPages.Length)
        {
            bookPages[pageIndex] = newSprite;
        }

        UpdateSprites();
    }

    /// <summary>Shows the open spread: picture currentPage − 1 on the left, currentPage on the right.</summary>
    public void UpdateSprites()
    {
        var n = TotalPageCount;
        if (LeftNext != null)
        {
            LeftNext.sprite = currentPage > 0 && currentPage <= n ? bookPages[currentPage - 1] : background;
        }

        if (RightNext != null)
        {
            RightNext.sprite = currentPage >= 0 && currentPage < n ? bookPages[currentPage] : background;
        }
    }

    /// <summary>Turns to the next spread, when there is one.</summary>
    public void FlipForward()
    {
        if (!interactable || currentPage >= TotalPageCount)
        {
            return;
        }

        currentPage += 2;
        Flipped();
    }

    /// <summary>Turns back one spread, when there is one.</summary>
    public void FlipBack()
    {
        if (!interactable || currentPage <= 0)
        {
            return;
        }

        currentPage -= 2;
        Flipped();
    }

    /// <summary>A tap on the open book: opens the chapter of this spread if it is unlocked.</summary>
    public void OpenChapterScene()
    {
        if (currentPage < 2 || currentPage == TotalPageCount || !interactable || !IsCurrentChapterUnlocked())
        {
            return;
        }

        SceneObject.Parent?.GetComponent<LoadSceneEventBehaviour>()?.LoadChapterScene((currentPage / 2) - 1);
    }

    protected override void Awake() => UpdateSprites();

    private bool IsCurrentChapterUnlocked()
    {
        var chapters = StoryResourceFolderManager.AllChapters;
        if (currentPage / 2 > chapters.Count)
        {
            Browser.OpenUrl(sequelURL);
            return false;
        }

        return ChapterProgressService.Instance.AvailableChapters.Contains(chapters[(currentPage / 2) - 1]);
    }

    private void Flipped()
    {
        UpdateSprites();
        OnFlip?.Invoke(this, EventArgs.Empty);
    }
}
