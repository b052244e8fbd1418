/*
 * Plays the storybook's navigation scene through BookWorld and checks where the book ends up, what
 * its pages show and how turns queue. A test usually sets progress or language first, calls Start,
 * lets the opening turn finish with Rest, then acts through AutoFlip's methods, keys, wheel,
 * arrows or a drag. One turn moves currentPage by two, so chapter n lies open at page 2n and the
 * cover at 0. Pieces, Words, Screen and Tap translate between the scene and the assertions.
 */
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Game.Tests.Book;

/// <summary>The book turning by itself: to the chapter seen last, locked pictures, one-leaf flips.</summary>
public sealed class AutoFlipTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xUnit creates an instance of the class per test, and
    /// disposed with it.
    /// </summary>
    private readonly BookWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Over the flip time x runs evenly from one edge to the other, and y follows −h times the
    /// square of the x fraction. At a quarter of the time x is 0.5, so y is −45 × 0.25 = −11.25, or
    /// −0.225 × 50. A time past the end, such as 0.9 of 0.5, holds the final point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, -0.9f)]
    [InlineData(0.125f, 0.5f, 0.5f, -0.225f)]
    [InlineData(0.375f, 0.75f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, -1f, -0.9f)]
    [InlineData(0.9f, 0.5f, -1f, -0.9f)]
    public void TheArc_ShouldRiseOverTheSpineAndLandNearTheOtherEdge(float time, float flipTime, float xFraction, float yFraction)
    {
        // Expected x as a fraction of xl from the spine, y as a fraction of 50 (h = 45 is nine tenths of it).
        var flip = new AutoFlip { PageFlipTime = flipTime };
        const float xc = 10f, xl = 100f, h = 45f;

        var rtl = flip.getNextRTLCornerPosition(time, xc, xl, h);
        var ltr = flip.getNextLTRCornerPosition(time, xc, xl, h);

        Assert.Equal(xc + (xFraction * xl), rtl.X, 3);
        Assert.Equal(yFraction * 50f, rtl.Y, 3);
        // The left-to-right path is the same arc mirrored about the spine, so x changes sign
        // around xc while y is equal.
        Assert.Equal(xc - (xFraction * xl), ltr.X, 3);
        Assert.Equal(rtl.Y, ltr.Y, 3);
    }

    /// <summary>
    /// Each solved chapter opens the next one, so with n solved the book goes to chapter n + 1,
    /// page 2(n + 1).
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "Chapter1" }, 4)]
    [InlineData(new[] { "Chapter1", "Chapter2" }, 6)]
    public void TheFirstVisit_ShouldTurnToTheLastAvailableChapter(string[] solvedChapters, int page)
    {
        var stories = new Dictionary<string, string> { ["Chapter1"] = "HospitalStory", ["Chapter2"] = "HomeStory" };
        foreach (var chapter in solvedChapters)
        {
            // Progress is stored before Start because the opening turn picks its target from it.
            ChapterProgressService.Instance.SolveStory(chapter, stories[chapter]);
        }

        var turns = 0;
        world.Start();
        world.Frames(1);
        // Subscribed one frame in, before the first leaf has landed, so that the count covers the
        // whole opening: page / 2 turns.
        world.Book.OnFlip.Invoked += () => turns++;
        world.Rest();

        Assert.Equal(page, world.Book.currentPage);
        Assert.Equal(page / 2, turns);
        Assert.True(world.Book.interactable);
    }

    /// <summary>
    /// No chapter is solved here, so by progress the book would stop at page 2. Reaching 6 for
    /// Chapter3 shows that the chapter displayed last takes precedence.
    /// </summary>
    [Theory]
    [InlineData("Chapter3", 6)]
    [InlineData("Chapter2", 4)]
    [InlineData("Chapter1", 2)]
    public void BackFromAChapter_ShouldTurnToThatChapter(string chapter, int page)
    {
        world.Start(chapter);
        world.Frames(3);
        Assert.Equal(chapter, GameController.Instance.LastDisplayedChapterName);

        // Assigning the scene asks for the switch; the frames after it let the book scene load
        // before Rest waits for its turning.
        GameController.Instance.CurrentScene = new BookNavigatorScene();
        world.Frames(3);
        world.Rest();

        Assert.Equal("BookNavigatorScene", world.Loop.ActiveScene.Name);
        Assert.Equal(page, world.Book.currentPage);
    }

    /// <summary>
    /// A target below zero is treated as the cover: −3 ends at page 0 after the same three turns as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void GoingToAnEarlierChapter_ShouldTurnLeavesBackwards(int chapter, int page)
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        world.Start();
        world.Rest();
        Assert.Equal(6, world.Book.currentPage);
        var modes = new List<FlipMode>();
        // Added once the book rests at 6, so that the forward turns of the opening are not
        // counted.
        world.Book.OnFlip.Invoked += () => modes.Add(world.Book.Mode);

        world.Flip.StartRoutine(world.Flip.GoToChapter(chapter));
        // No frame has run since StartRoutine, so the routine must take the book out of the
        // player's hands in its very first step.
        Assert.False(world.Book.interactable);
        world.Rest();

        Assert.Equal(page, world.Book.currentPage);
        Assert.Equal((6 - page) / 2, modes.Count);
        Assert.All(modes, mode => Assert.Equal(FlipMode.LeftToRight, mode));
    }

    [Fact]
    public void ASpreadBeyondThePages_ShouldStopAtTheLastAndGiveTheBookBack()
    {
        world.Start();
        world.Rest();

        // Chapter 12 would be page 24, past the end. The routine has to finish there and still
        // hand control back, or the book would stay locked.
        world.Flip.StartRoutine(world.Flip.GoToChapter(12));
        world.Rest();

        Assert.Equal(world.Book.TotalPageCount, world.Book.currentPage);
        Assert.True(world.Book.interactable);
    }

    [Fact]
    public void TheChaptersNotYetOpen_ShouldShowTheLockedPictures()
    {
        world.Start();
        world.Rest();
        var book = world.Book;
        var flip = world.Flip;

        // The picture on the left of chapter n is at index 2n − 1 and the one on the right at 2n.
        // The split drops the file extension from the path.
        Assert.Equal("Sprites/Book/Chapter1", book.bookPages[1]!.ContentPath.Split('.')[0]);
        // These numbers are zero-based, so 1 and 2 mean the second and third chapters, at indices
        // 3 to 6.
        foreach (var chapter in new[] { 1, 2 })
        {
            Assert.Same(flip.lockedLeftPageSprite, book.bookPages[(2 * chapter) + 1]);
            Assert.Same(flip.lockedRightPageSprite, book.bookPages[(2 * chapter) + 2]);
        }

        Assert.NotSame(flip.lockedLeftPageSprite, book.bookPages[1]);
        Assert.Same(book.bookPages[1], book.LeftNext!.sprite);
    }

    [Fact]
    public void TheWordsOfASpread_ShouldTurnWithTheirPageAndBeClippedByTheFold()
    {
        world.Start();
        world.Rest();
        var book = world.Book;

        // Held for one frame and released, so that a single turn back from page 2 starts; twelve
        // more frames bring the leaf into mid-turn.
        InputQueue.KeyDown(Keys.Left);
        world.Frames(1);
        InputQueue.KeyUp(Keys.Left);
        world.Frames(12);
        Assert.True(book.IsTurning);

        // Going back, the leaf in hand shows the cover's page on its back: its words are on it,
        // turned with it and cut by the fold; the chapter's page beneath keeps its own words.
        var back = Words(book.Left!);
        Assert.Equal(0, book.PageShownBy(book.Left));
        Assert.True(back.Title.SceneObject.ActiveInHierarchy);
        Assert.Equal("Storyleaf", back.Title.Text);
        // Single also asserts that the title is drawn exactly once.
        var drawn = DrawListBuilder.Build(world.Loop).Items.Single(item => item.Source == back.Title);
        Assert.True(drawn.Clips.Count >= 2, "the words are clipped by the fold and by their page");
        // M12 is zero in a matrix that just scales and moves, so a clear value there proves a
        // rotation.
        Assert.True(MathF.Abs(drawn.Text!.LayoutToScreen.M12) > 0.01f, "the words are turned with the leaf");
        Assert.Equal("A Night at the Hospital", Words(book.RightNext!).Title.Text);
        Assert.Equal(string.Empty, Words(book.Right!).Title.Text);

        world.Rest();
        // One extra frame after the turn lets the words on the resting pages catch up before they
        // are read.
        world.Frames(1);

        Assert.Equal(0, book.currentPage);
        Assert.Equal("Storyleaf", Words(book.RightNext!).Title.Text);
        Assert.Equal(string.Empty, Words(book.LeftNext!).Title.Text);
    }

    /// <summary>
    /// Fragments depend on their own story alone: solving Chapter2 without Chapter1 shows the
    /// second piece and leaves the first slot empty.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { false, false, false })]
    [InlineData(new[] { "Chapter1/HospitalStory" }, new[] { true, false, false })]
    [InlineData(new[] { "Chapter2/HomeStory" }, new[] { false, true, false })]
    [InlineData(new[] { "Chapter1/HospitalStory", "Chapter2/HomeStory", "Chapter3/SchoolStory" }, new[] { true, true, true })]
    public void EachSolvedStory_ShouldPutItsFragmentBackOnTheTornPageAndTheFlyleaf(string[] solved, bool[] found)
    {
        foreach (var story in solved)
        {
            ChapterProgressService.Instance.SolveStory(story.Split('/')[0], story.Split('/')[1]);
        }

        world.Start();
        world.Rest();
        // Goes to page 12, so that the key press that follows lands on 14.
        world.Flip.StartRoutine(world.Flip.GoToChapter(6));
        world.Rest();

        // One more press opens the "to be continued" spread, whose left page is the torn one.
        InputQueue.KeyDown(Keys.Right);
        world.Frames(1);
        InputQueue.KeyUp(Keys.Right);
        world.Rest();
        world.Frames(1);
        Assert.Equal(14, world.Book.currentPage);
        Assert.Equal(found, Pieces(world.Book.LeftNext!, "Sprites/Book/LastPagePiece"));
        Assert.Equal(new[] { false, false, false }, Pieces(world.Book.RightNext!, "Sprites/Book/LastPagePiece"));

        // The same fragments are checked again on the flyleaf, the right-hand page beside the
        // cover, under another picture name.
        world.Flip.StartRoutine(world.Flip.GoToChapter(0));
        world.Rest();
        world.Frames(1);
        Assert.Equal(found, Pieces(world.Book.RightNext!, "Sprites/Book/FlyleafPiece"));
    }

    [Fact]
    public void AFragment_ShouldTurnWithItsPageAndAppearOnceItsStoryIsSolved()
    {
        world.Start();
        world.Rest();
        world.Flip.StartRoutine(world.Flip.GoToChapter(0));
        world.Rest();
        Assert.Equal(new[] { false, false, false }, Pieces(world.Book.RightNext!, "Sprites/Book/FlyleafPiece"));

        // Solved while the book already lies open; one frame is enough for the fragment to show,
        // without a turn or a reload.
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        world.Frames(1);
        Assert.Equal(new[] { true, false, false }, Pieces(world.Book.RightNext!, "Sprites/Book/FlyleafPiece"));

        // Turning forward, the flyleaf is the leaf in hand: its fragment goes with it.
        InputQueue.KeyDown(Keys.Right);
        world.Frames(1);
        InputQueue.KeyUp(Keys.Right);
        world.Frames(12);
        Assert.True(world.Book.IsTurning);
        Assert.Equal(new[] { true, false, false }, Pieces(world.Book.Left!, "Sprites/Book/FlyleafPiece"));
        var piece = world.Book.Left!.SceneObject.Find("Dressing/Piece1")!.GetComponent<Image>()!;
        // At least two clips mean the fragment is cut while it turns, just as the words are.
        Assert.Contains(DrawListBuilder.Build(world.Loop).Items, item => item.Source == piece && item.Clips.Count >= 2);
    }

    [Fact]
    public void ACompletedChapter_ShouldSaySoOnItsSpread()
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        world.Start();
        world.Rest();
        // One solved chapter makes the book open at page 4, so a step back is needed to reach the
        // finished chapter's spread.
        world.Flip.FlipLeft();
        world.Rest();
        world.Frames(1);

        Assert.Equal(2, world.Book.currentPage);
        Assert.Equal("Completed! Tap the page to visit again", Words(world.Book.RightNext!).Subtitle.Text);
    }

    [Fact]
    public void AnOpenChapterWhoseStoryIsNotBuilt_ShouldSayItIsStillBeingWritten()
    {
        ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
        ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        // Two solved chapters open the third, whose scene is taken away before Start. The title
        // then still shows, but the subtitle must not invite the player in.
        world.WithoutScene("SchoolClassroom");
        world.Start();
        world.Rest();
        world.Frames(1);

        Assert.Equal(6, world.Book.currentPage);
        Assert.Equal("The Last Lesson", Words(world.Book.RightNext!).Title.Text);
        Assert.Equal("Still being written…", Words(world.Book.RightNext!).Subtitle.Text);
    }

    /// <summary>
    /// With nothing solved, spread 2 is a locked chapter and 4 and 6 are unwritten ones; 7 is the
    /// "to be continued" spread and 8 the end. Only the cover lacks the back arrow and only the end
    /// lacks the next arrow. The rows also vary the language to cover the translated texts.
    /// </summary>
    [Theory]
    [InlineData(0, "english", "Storyleaf", "Turn the page to begin", false, true)]
    [InlineData(2, "english", "A Rainy Afternoon at Home", "Finish the previous chapter to open this one", true, true)]
    [InlineData(4, "english", "Chapter 4", "Still being written…", true, true)]
    [InlineData(6, "french", "Chapitre 6", "En cours d’écriture…", true, true)]
    [InlineData(7, "romanian", "Va urma…", "Atinge ca să vezi ce urmează", true, true)]
    [InlineData(8, "german", "", "", true, false)]
    public void EachSpread_ShouldCarryItsOwnWordsAndOnlyTheArrowsThatCanTurn(int spread, string language, string heading, string line, bool back, bool next)
    {
        // The language is set before Start so that the book is built with it.
        PlayerPrefsService.Instance.SetLanguage(language);
        world.Start();
        world.Rest();

        world.Flip.StartRoutine(world.Flip.GoToChapter(spread));

        world.Rest();
        world.Frames(1);

        Assert.Equal(heading, Words(world.Book.RightNext!).Title.Text);
        Assert.Equal(line, Words(world.Book.RightNext!).Subtitle.Text);
        Assert.Equal(back, world.Loop.ActiveScene.Find("/Canvas/PreviousPage")!.ActiveSelf);
        Assert.Equal(next, world.Loop.ActiveScene.Find("/Canvas/NextPage")!.ActiveSelf);
    }

    [Fact]
    public void AFlipControlDuringTheOpeningTurn_ShouldDoNothing()
    {
        world.Start();
        world.Frames(3);
        Assert.False(world.Book.interactable);

        // Turns asked for during the opening are dropped and not queued: the book still ends at
        // page 2, where the opening takes it.
        world.Flip.FlipRight();
        world.Flip.FlipLeft();
        world.Rest();

        Assert.Equal(2, world.Book.currentPage);
    }

    [Theory]
    [InlineData("/Canvas/NextPage", 4)]
    [InlineData("/Canvas/PreviousPage", 0)]
    public void TheArrows_ShouldTurnOneLeaf(string arrow, int page)
    {
        world.Start();
        world.Rest();

        Tap(arrow);
        world.Rest();

        Assert.Equal(page, world.Book.currentPage);
    }

    /// <summary>
    /// Keys.None marks a wheel row. Scrolling down (−1) turns forward like the right key, scrolling
    /// up turns back.
    /// </summary>
    [Theory]
    [InlineData(Keys.Right, 0f, 4)]
    [InlineData(Keys.Left, 0f, 0)]
    [InlineData(Keys.None, -1f, 4)]
    [InlineData(Keys.None, 1f, 0)]
    public void TheKeysAndTheWheel_ShouldTurnOneLeaf(Keys key, float wheel, int page)
    {
        world.Start();
        world.Rest();

        if (key != Keys.None)
        {
            InputQueue.KeyDown(key);
            world.Frames(1);
            // Releasing the key after one frame keeps it to a single press.
            InputQueue.KeyUp(key);
        }
        else
        {
            InputQueue.Wheel(new Vector2(960f, 540f), wheel);
        }

        world.Rest();
        Assert.Equal(page, world.Book.currentPage);
    }

    /// <summary>
    /// `turns` lists the expected directions, 1 forward and −1 back. From page 10, eight presses to
    /// the right give three turns, to 16, and the other five are dropped at the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { Keys.Left, Keys.Left, Keys.Left }, 6, 0, new[] { -1, -1, -1 })]
    [InlineData(new[] { Keys.Right, Keys.Right, Keys.Right }, 2, 8, new[] { 1, 1, 1 })]
    [InlineData(new[] { Keys.Right, Keys.Left, Keys.Left }, 2, 0, new[] { 1, -1, -1 })]
    // Presses that would go past a cover are dropped; the rest still turn, in order.
    [InlineData(new[] { Keys.Left, Keys.Left, Keys.Left, Keys.Right }, 2, 2, new[] { -1, 1 })]
    [InlineData(new[] { Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right }, 10, 16, new[] { 1, 1, 1 })]
    public void KeysPressedWhileALeafTurns_ShouldEachTurnOneMoreLeafInOrder(Keys[] keys, int start, int page, int[] turns)
    {
        // With two chapters solved the opening itself ends at page 6; otherwise it ends at 2 and
        // another start is reached through GoToChapter below.
        if (start == 6)
        {
            ChapterProgressService.Instance.SolveStory("Chapter1", "HospitalStory");
            ChapterProgressService.Instance.SolveStory("Chapter2", "HomeStory");
        }

        world.Start();
        world.Rest();
        if (world.Book.currentPage != start)
        {
            world.Flip.StartRoutine(world.Flip.GoToChapter(start / 2));
            world.Rest();
        }

        Assert.Equal(start, world.Book.currentPage);
        var seen = new List<int>();
        // Reads the mode at the moment each leaf lands, which records the order of the turns and
        // not just their number.
        world.Book.OnFlip.Invoked += () => seen.Add(world.Book.Mode == FlipMode.RightToLeft ? 1 : -1);

        // A quick player: each key goes down and up within a few frames, long before a turn ends.
        foreach (var key in keys)
        {
            InputQueue.KeyDown(key);
            world.Frames(2);
            InputQueue.KeyUp(key);
            world.Frames(2);
        }

        // Guards the test itself: were no leaf turning by now, the presses would not have
        // exercised the queue.
        Assert.True(world.Book.IsTurning);
        world.Rest();

        Assert.Equal(turns, seen);
        Assert.Equal(page, world.Book.currentPage);
        Assert.Equal(0, world.Flip.QueuedTurns);
    }

    [Fact]
    public void ArrowClicksWhileALeafTurns_ShouldEachTurnOneMoreLeaf()
    {
        world.Start();
        world.Rest();

        // The first tap starts a turn and the later two arrive while it runs, so three leaves go
        // from page 2 to 8.
        Tap("/Canvas/NextPage");
        Tap("/Canvas/NextPage");
        world.Frames(5);
        Tap("/Canvas/NextPage");
        world.Rest();

        Assert.Equal(8, world.Book.currentPage);
    }

    [Fact]
    public void ManyPressesWhileALeafTurns_ShouldWaitOnlyUpToTheCap()
    {
        world.Start();
        world.Rest();
        // Starting from the cover leaves as many leaves ahead as possible, so the cap is what
        // limits the turns.
        world.Flip.StartRoutine(world.Flip.GoToChapter(0));
        world.Rest();

        // Starts a turn at once and so takes no place in the queue. The loop then asks for three
        // more than fit, without a frame between, and the surplus is dropped.
        world.Flip.FlipRight();
        for (var i = 0; i < AutoFlip.MaxQueuedTurns + 3; i++)
        {
            world.Flip.FlipRight();
        }

        Assert.Equal(AutoFlip.MaxQueuedTurns, world.Flip.QueuedTurns);
        world.Rest();
        // The running turn plus the queued ones, at two pages each.
        Assert.Equal(2 * (AutoFlip.MaxQueuedTurns + 1), world.Book.currentPage);
    }

    [Fact]
    public void Enter_ShouldOpenTheChapterOfTheOpenSpread()
    {
        world.Start();
        world.Rest();

        InputQueue.KeyDown(Keys.Enter);
        world.Frames(1);
        InputQueue.KeyUp(Keys.Enter);
        // Ninety frames leave time for the change of scene to complete.
        world.Frames(90);

        Assert.Equal("Chapter1", world.Loop.ActiveScene.Name);
    }

    [Fact]
    public void DraggingAPageCorner_ShouldTurnTheLeaf()
    {
        world.Start();
        world.Rest();
        var book = world.Book;
        // Points in the book panel's own space: from low on the right page, across the spine at x
        // 0, to low on the left page.
        var from = Screen(book, new Vector3(700f, -420f, 0f));
        var to = Screen(book, new Vector3(-650f, -400f, 0f));

        InputQueue.PointerMove(from);
        InputQueue.PointerDown(from);
        world.Frames(1);
        // Twenty small moves, one per frame, let the leaf follow the pointer as in a real drag; i
        // / 20 ends at exactly 1, so the last move lands on `to`.
        for (var i = 1; i <= 20; i++)
        {
            InputQueue.PointerMove(Vector2.Lerp(from, to, i / 20f));
            world.Frames(1);
        }

        Assert.True(book.pageDragging);
        // The pointer rests on the far side with the button still down, so the release that
        // follows happens from a held page.
        world.Frames(40);
        InputQueue.PointerUp(to);
        world.Rest();

        Assert.Equal(4, book.currentPage);
    }

    /// <summary>Which of a face's three fragment slots show, each checked to show the expected picture.</summary>
    private static bool[] Pieces(Image face, string sprite)
    {
        var shown = new bool[3];
        for (var i = 0; i < 3; i++)
        {
            var piece = face.SceneObject.Find($"Dressing/Piece{i + 1}")!;
            // Takes the whole parent chain into account, so a slot on a hidden face counts as not
            // shown.
            shown[i] = piece.ActiveInHierarchy;
            if (shown[i])
            {
                // Slots and picture names count from 1 while the array counts from 0: shown[0]
                // belongs to Piece1 and the picture ending in 1.
                Assert.Equal(sprite + (i + 1), piece.GetComponent<Image>()!.sprite!.ContentPath.Split('.')[0]);
            }
        }

        return shown;
    }

    /// <summary>The words written on a page face.</summary>
    private static (TextLabel Title, TextLabel Subtitle) Words(Image face)
    {
        var dressing = face.SceneObject.Find("Dressing")!.GetComponent<BookPageDressing>()!;
        return (dressing.title!, dressing.subtitle!);
    }

    private static Vector2 Screen(BookBehaviour book, Vector3 local)
    {
        // This local is a point in world space and unrelated to the field of the same name. Its x
        // and y serve directly as pointer coordinates.
        var world = book.BookPanel!.Transform.TransformPoint(local);
        return new Vector2(world.X, world.Y);
    }

    private void Tap(string path)
    {
        var corners = world.Loop.ActiveScene.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners();
        // Corners 0 and 2 are diagonal, so their mean is the arrow's centre wherever the layout
        // puts it.
        var centre = (corners[0] + corners[2]) / 2f;
        InputQueue.PointerMove(centre);
        InputQueue.PointerDown(centre);
        // Press and release are queued together, and the two frames after them give the loop time
        // to handle the click.
        InputQueue.PointerUp(centre);
        world.Frames(2);
    }
}
