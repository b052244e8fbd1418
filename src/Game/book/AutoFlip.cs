using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.Tweening;

/// <summary>
/// Turns the book's pages without a finger: the dragged corner travels along a parabola over
/// the spine and the book's own release decision completes the turn. When the book opens it
/// marks the chapters not yet open with locked pictures and flips to the chapter seen last.
/// While it flips the book takes no drags. Arrow presses made while a player's turn is under
/// way are kept and turn one more leaf each, in order, once the leaf in hand has landed.
/// </summary>
public sealed class AutoFlip : Component
{
    /// <summary>Seconds the corner takes along its arc in one turn.</summary>
    public float PageFlipTime = 0.5f;

    public Sprite? lockedLeftPageSprite;
    public Sprite? lockedRightPageSprite;

    /// <summary>An automatic leaf is on its way.</summary>
    public bool isFlipping;

    public BookBehaviour? Book;

    /// <summary>At most this many turns wait behind the one under way.</summary>
    public const int MaxQueuedTurns = 6;

    /// <summary>Directions (−1 back, +1 forward) of the turns asked for while a turn is under way.</summary>
    private readonly Queue<int> queuedTurns = new();

    /// <summary>A turn the player asked for (key, wheel or arrow) is under way.</summary>
    private bool playerTurning;

    /// <summary>The right-hand page the book will show once every waiting turn is done.</summary>
    private int pageAfterQueue;

    /// <summary>Turns waiting behind the one under way.</summary>
    public int QueuedTurns => queuedTurns.Count;

    /// <summary>Whether the book is free for a player's flip.</summary>
    private bool BookIdle => Book != null && Book.interactable && !Book.pageDragging && !Book.IsTweening;

    public void FlipLeft() => AskForTurn(-1);

    public void FlipRight() => AskForTurn(1);

    public void SetCorrectSprites()
    {
        if (Book == null)
        {
            return;
        }

        var chapters = StoryResourceFolderManager.AllChapters;
        var unavailable = ChapterProgressService.Instance.UnavailableChapters;
        for (var i = 0; i < chapters.Count; i++)
        {
            if (unavailable.Contains(chapters[i]))
            {
                Book.SetPageSprite((2 * i) + 1, lockedLeftPageSprite);
                Book.SetPageSprite((2 * i) + 2, lockedRightPageSprite);
            }
        }
    }

    public IEnumerator FlipToLastChapter()
    {
        var chapters = StoryResourceFolderManager.AllChapters;
        var last = GameController.Instance.LastDisplayedChapterName;
        var k = last == null ? -1 : IndexOf(chapters, last);
        if (k < 0)
        {
            k = ChapterProgressService.Instance.LastAvailableChapterIndex;
        }

        yield return GoToChapter(k + 1);
    }

    /// <summary>Flips leaf by leaf until spread 2·chapter is open.</summary>
    public IEnumerator GoToChapter(int chapter)
    {
        var book = Book!;
        book.interactable = false;
        if (chapter < 0)
        {
            chapter = 0;
        }

        var page = 2 * chapter;
        if (page == book.currentPage)
        {
            book.interactable = true;
            yield break;
        }

        var direction = Math.Sign(page - book.currentPage);
        while (page != book.currentPage)
        {
            var before = book.currentPage;
            yield return direction < 0 ? FlipLeftPage() : FlipRightPage();
            if (book.currentPage == before)
            {
                // The spread lies beyond the pages (or a leaf was refused): stop here rather
                // than keep the book locked for good.
                break;
            }
        }

        book.interactable = true;
    }

    public IEnumerator FlipRightPage()
    {
        if (!isFlipping && Book!.currentPage < Book.TotalPageCount)
        {
            yield return FlipRightPageCoroutine();
        }
    }

    public IEnumerator FlipLeftPage()
    {
        if (!isFlipping && Book!.currentPage > 0)
        {
            yield return FlipLeftPageCoroutine();
        }
    }

    public IEnumerator FlipRightPageCoroutine()
    {
        isFlipping = true;
        var (xc, xl, h) = Arc();
        yield return FlipRTL(xc, xl, h);
    }

    public IEnumerator FlipLeftPageCoroutine()
    {
        isFlipping = true;
        var (xc, xl, h) = Arc();
        yield return FlipLTR(xc, xl, h);
        isFlipping = false;
    }

    public IEnumerator FlipRTL(float xc, float xl, float h)
    {
        var book = Book!;
        var tau = 0f;
        book.DragRightPageToPoint(getNextRTLCornerPosition(tau, xc, xl, h));
        // Calmer motion: no curl in flight; the leaf lands at once and the new spread fades in.
        tau = Motion.Reduced ? PageFlipTime : tau;
        while (tau < PageFlipTime)
        {
            book.UpdateBookRTLToPoint(getNextRTLCornerPosition(tau, xc, xl, h));
            yield return null;
            tau += Time.DeltaTime;
        }

        book.UpdateBookRTLToPoint(getNextRTLCornerPosition(tau, xc, xl, h));
        yield return book.ReleasePageCoroutine();
        if (Motion.Reduced)
        {
            yield return CrossFade();
        }
    }

    public IEnumerator FlipLTR(float xc, float xl, float h)
    {
        var book = Book!;
        var tau = 0f;
        book.DragLeftPageToPoint(getNextLTRCornerPosition(tau, xc, xl, h));
        // Calmer motion: no curl in flight; the leaf lands at once and the new spread fades in.
        tau = Motion.Reduced ? PageFlipTime : tau;
        while (tau < PageFlipTime)
        {
            book.UpdateBookLTRToPoint(getNextLTRCornerPosition(tau, xc, xl, h));
            yield return null;
            tau += Time.DeltaTime;
        }

        book.UpdateBookLTRToPoint(getNextLTRCornerPosition(tau, xc, xl, h));
        yield return book.ReleasePageCoroutine();
        if (Motion.Reduced)
        {
            yield return CrossFade();
        }
    }

    public Vector3 getNextRTLCornerPosition(float time, float xc, float xl, float h)
    {
        var x = xTrajectoryRTLFunc(Progress(time), xc, xl);
        return new Vector3(x, yTrajectoryFunc(x, xc, xl, h), 0f);
    }

    public Vector3 getNextLTRCornerPosition(float time, float xc, float xl, float h)
    {
        var x = xTrajectoryLTRFunc(Progress(time), xc, xl);
        return new Vector3(x, yTrajectoryFunc(x, xc, xl, h), 0f);
    }

    public static float xTrajectoryRTLFunc(float t, float xc, float xl) => xc + ((1f - (2f * t)) * xl);

    public static float xTrajectoryLTRFunc(float t, float xc, float xl) => xc - ((1f - (2f * t)) * xl);

    /// <summary>A downward parabola through (xc ± xl, −h) with its top at (xc, 0).</summary>
    public static float yTrajectoryFunc(float x, float xc, float xl, float h) => (x - xc) * ((-h / (xl * xl)) * (x - xc));

    public void PageFlipped() => isFlipping = false;

    /// <summary>Seconds the new spread takes to fade in when motion is reduced.</summary>
    public float CrossFadeTime = 0.25f;

    /// <summary>The book's pictures come up from faint to full: a short cross-fade instead of the leaf's flight.</summary>
    public IEnumerator CrossFade()
    {
        var images = (Book?.SceneObject.Parent ?? Book?.SceneObject)?.GetComponentsInChildren<Storyleaf.Engine.UI.Image>() ?? new List<Storyleaf.Engine.UI.Image>();
        var full = images.ToDictionary(i => i, i => i.Color.A);
        for (var t = 0f; t < CrossFadeTime; t += Time.DeltaTime)
        {
            var share = 0.3f + (0.7f * (t / CrossFadeTime));
            foreach (var (image, alpha) in full)
            {
                image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, (byte)(alpha * share));
            }

            yield return null;
        }

        foreach (var (image, alpha) in full)
        {
            image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, alpha);
        }
    }

    protected override void Start()
    {
        Book = GetComponent<BookBehaviour>();
        if (Book == null)
        {
            return;
        }

        Book.OnFlip.Invoked += PageFlipped;
        SetCorrectSprites();
        StartRoutine(FlipToLastChapter());
    }

    protected override void OnDestroy()
    {
        if (Book != null)
        {
            Book.OnFlip.Invoked -= PageFlipped;
        }
    }

    private static int IndexOf(IReadOnlyList<string> chapters, string name)
    {
        for (var i = 0; i < chapters.Count; i++)
        {
            if (chapters[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    private float Progress(float time) => Math.Clamp(time / PageFlipTime, 0f, 1f);

    /// <summary>The spine's x, nine tenths of a page width, and nine tenths of the half height.</summary>
    private (float Xc, float Xl, float H) Arc()
    {
        var book = Book!;
        var xc = (book.edgeBottomRight.X + book.edgeBottomLeft.X) * 0.5f;
        var xl = (book.edgeBottomRight.X - book.edgeBottomLeft.X) * 0.5f * 0.9f;
        var h = MathF.Abs(book.edgeBottomRight.Y) * 0.9f;
        return (xc, xl, h);
    }

    /// <summary>
    /// Starts the turn at once when the book is free; while a player's turn runs, keeps it for
    /// later unless it would go past a cover or too many already wait. Presses during the
    /// book's own opening turns, or while a finger holds a leaf, still do nothing.
    /// </summary>
    private void AskForTurn(int direction)
    {
        if (Book == null)
        {
            return;
        }

        if (playerTurning)
        {
            if (queuedTurns.Count < MaxQueuedTurns && CanReach(pageAfterQueue + (2 * direction)))
            {
                queuedTurns.Enqueue(direction);
                pageAfterQueue += 2 * direction;
            }

            return;
        }

        if (BookIdle && CanReach(Book.currentPage + (2 * direction)))
        {
            StartRoutine(PlayerTurns(direction));
        }
    }

    private bool CanReach(int page) => page >= 0 && page <= Book!.TotalPageCount;

    private IEnumerator PlayerTurns(int direction)
    {
        var book = Book!;
        playerTurning = true;
        pageAfterQueue = book.currentPage + (2 * direction);
        book.interactable = false;
        while (true)
        {
            var before = book.currentPage;
            yield return direction < 0 ? FlipLeftPage() : FlipRightPage();
            if (book.currentPage == before || queuedTurns.Count == 0)
            {
                break;
            }

            direction = queuedTurns.Dequeue();
        }

        queuedTurns.Clear();
        playerTurning = false;
        book.interactable = true;
    }
}
