/*
 * Drives the page turn of the shipped book and checks its geometry, its release and glide, and
 * what a tap opens. The constructor starts the book scene, waits for it to rest on page 2 and
 * turns player input off, so the corner moves only where a test puts it. A typical test drags a
 * page to a point, releases it and runs frames until the glide ends, then reads the book's state.
 * Points are in the book's own space, with the spine at x = 0 and the bottom edge at y = -500.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Platform;
using Xunit;

namespace Storyleaf.Game.Tests.Book;

/// <summary>The page curl of the shipped book, driven through its own operations.</summary>
public sealed class BookCurlTests : IDisposable
{
    private readonly BookWorld world = new();

    public BookCurlTests()
    {
        world.Start();
        // Must come before input is turned off: Rest waits for interactable to be true and would
        // otherwise run out of frames and throw.
        world.Rest();
        // The per-frame following would pull the corner to the (absent) pointer.
        world.Book.interactable = false;
    }

    private BookBehaviour Book => world.Book;

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheSetUp_ShouldMeasureThePagesFromTheSpine()
    {
        // The panel is 1600 × 1000; one screen pixel is left out between the pages.
        var halfPixel = 0.5f / world.Book.canvas!.ScaleFactor;
        Assert.Equal(0f, Book.spineBottom.X, 2);
        Assert.Equal(-500f, Book.spineBottom.Y, 2);
        Assert.Equal(500f, Book.spineTop.Y, 2);
        // Each page gives up half of the one-pixel gap, so at a scale factor of 1 the right edge
        // lies at 799.5.
        Assert.Equal(800f - halfPixel, Book.edgeBottomRight.X, 2);
        Assert.Equal(-800f + halfPixel, Book.edgeBottomLeft.X, 2);
        Assert.Equal(800f - halfPixel, Book.radius1, 2);
        // The second radius is the page's diagonal, from the top of the spine to the far bottom
        // corner: about 1280 for a page 800 wide and 1000 high.
        Assert.Equal(MathF.Sqrt((Book.radius1 * Book.radius1) + (1000f * 1000f)), Book.radius2, 2);
    }

    [Theory]
    [InlineData(false, 5000f, -3000f)]
    [InlineData(false, -5000f, -3000f)]
    [InlineData(false, -3000f, 4000f)]
    [InlineData(false, 0f, 5000f)]
    [InlineData(false, 300f, -2000f)]
    [InlineData(true, -5000f, -3000f)]
    [InlineData(true, 5000f, 4000f)]
    [InlineData(true, -200f, -2000f)]
    public void DraggingFarOutside_ShouldKeepTheCornerWithinBothRadiiAndTheFoldOffTheSpine(bool leftPage, float x, float y)
    {
        var target = new Vector3(x, y, 0f);
        if (leftPage)
        {
            Book.DragLeftPageToPoint(target);
        }
        else
        {
            Book.DragRightPageToPoint(target);
        }

        Assert.True(Book.pageDragging);
        var corner = new Vector2(Book.pageCorner.X, Book.pageCorner.Y);
        // Paper does not stretch, so the corner can be no farther from the spine's bottom than the
        // page's width, and no farther from its top than the diagonal. The target (300, -2000) is
        // about 1530 from the spine's bottom and has to be pulled in. The 0.01 allows for
        // rounding.
        Assert.True(Vector2.Distance(corner, Flat(Book.spineBottom)) <= Book.radius1 + 0.01f, $"corner {corner} beyond radius1");
        Assert.True(Vector2.Distance(corner, Flat(Book.spineTop)) <= Book.radius2 + 0.01f, $"corner {corner} beyond radius2");

        // The fold meets the bottom edge where the masks are pinned, never on the far side of the spine.
        var t1 = Book.transformPoint(Book.ClippingPlane!.Transform.Position);
        Assert.Equal(Book.spineBottom.Y, t1.Y, 1);
        if (leftPage)
        {
            Assert.True(t1.X <= Book.spineBottom.X + 0.01f, $"fold at {t1.X}");
        }
        else
        {
            Assert.True(t1.X >= Book.spineBottom.X - 0.01f, $"fold at {t1.X}");
        }

        // Both clips must share position and angle, so that the page beneath appears exactly along
        // the line where the turning page is cut off.
        var clip = Book.NextPageClip!.Transform.Position;
        Assert.Equal(Book.ClippingPlane.Transform.Position.X, clip.X, 2);
        Assert.Equal(Book.ClippingPlane.Transform.Rotation, Book.NextPageClip.Transform.Rotation, 2);
    }

    [Fact]
    public void AFold_ShouldBeTheBisectorBetweenTheCornerAndItsRestingPlace()
    {
        // This point lies within both radii, so it is used unchanged. With the resting corner near
        // (800, -500), the fold meets the bottom edge at about x = 510, some 290 from either
        // corner.
        var corner = new Vector3(300f, -300f, 0f);
        Book.DragRightPageToPoint(corner);

        // t1 lies on the bottom edge at equal distances from the dragged corner and its resting place.
        var t1 = Book.transformPoint(Book.ClippingPlane!.Transform.Position);
        Assert.Equal(Vector2.Distance(Flat(t1), Flat(corner)), Vector2.Distance(Flat(t1), Flat(Book.edgeBottomRight)), 1);

        // The back face starts at the corner and its bottom edge points at the fold point.
        var back = Book.transformPoint(Book.Right!.Transform.Position);
        Assert.Equal(corner.X, back.X, 1);
        Assert.Equal(corner.Y, back.Y, 1);
        // Converted to degrees to match the transform's rotation; here it is about -43.6.
        var towardsFold = MathF.Atan2(t1.Y - corner.Y, t1.X - corner.X) * 180f / MathF.PI;
        Assert.Equal(towardsFold, Book.Right.Transform.Rotation, 1);
    }

    /// <summary>
    /// Both bottom corners have the same height, so only the sign of x decides. At x = 0 the
    /// distances are equal and the turn completes; one unit back towards the page's own side, it
    /// falls back with no flip event. A completed turn moves by two pages, one leaf.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 2, 1)]
    [InlineData(false, -1f, 2, 1)]
    [InlineData(false, 1f, 0, 0)]
    [InlineData(true, 0f, -2, 1)]
    [InlineData(true, 1f, -2, 1)]
    [InlineData(true, -1f, 0, 0)]
    public void TheRelease_ShouldCompleteOnceTheCornerIsAtLeastAsNearTheOppositeCorner(bool leftPage, float x, int pageChange, int flips)
    {
        var page = Book.currentPage;
        var fired = 0;
        Book.OnFlip.Invoked += () => fired++;
        var point = new Vector3(x, -300f, 0f);
        if (leftPage)
        {
            Book.DragLeftPageToPoint(point);
        }
        else
        {
            Book.DragRightPageToPoint(point);
        }

        Book.ReleasePage();
        // The drag ends at the release itself, while the page number and the flip event are
        // checked only after the glide has had its frames.
        Assert.False(Book.pageDragging);
        world.Frames(30);

        Assert.Equal(page + pageChange, Book.currentPage);
        Assert.Equal(flips, fired);
        Assert.False(Book.IsTweening);
        // The turning faces and shadows must be hidden after a completed turn and after a
        // fallen-back one alike.
        Assert.False(Book.Left!.SceneObject.ActiveSelf);
        Assert.False(Book.Right!.SceneObject.ActiveSelf);
        Assert.False(Book.Shadow!.SceneObject.ActiveInHierarchy);
        Assert.False(Book.ShadowLTR!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheGlide_ShouldMoveTheCornerFiveTimesBySixthsThenFinish()
    {
        // The point is left of the spine, so the release glides on to the bottom left corner, in
        // steps of roughly (-117, -42).
        var start = new Vector3(-100f, -250f, 0f);
        Book.DragRightPageToPoint(start);
        Book.ReleasePage();
        var to = Book.edgeBottomLeft;
        var sixth = (to - start) / 6f;

        // Read straight after the release, this is already one sixth of the way: the first step is
        // taken without waiting for a frame.
        var seen = new List<Vector3> { Book.followPoint };
        while (Book.IsTweening)
        {
            world.Frames(1);
            // A step may last several frames, so repeated points are skipped. The position after
            // the glide has ended is not collected, which leaves five points, not six.
            if (Book.IsTweening && Book.followPoint != seen[^1])
            {
                seen.Add(Book.followPoint);
            }
        }

        Assert.Equal(5, seen.Count);
        for (var i = 0; i < seen.Count; i++)
        {
            var expected = start + (sixth * (i + 1));
            Assert.Equal(expected.X, seen[i].X, 2);
            Assert.Equal(expected.Y, seen[i].Y, 2);
        }

        Assert.Equal(4, Book.currentPage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADragPastTheEnds_ShouldDoNothing(bool leftPage)
    {
        // Page 0 has no leaf to turn back, and the total page count has none to turn forward.
        Book.currentPage = leftPage ? 0 : Book.TotalPageCount;
        if (leftPage)
        {
            Book.DragLeftPageToPoint(new Vector3(-300f, -400f, 0f));
        }
        else
        {
            Book.DragRightPageToPoint(new Vector3(300f, -400f, 0f));
        }

        Assert.False(Book.pageDragging);
        Assert.False(Book.Left!.SceneObject.ActiveSelf);
        Assert.False(Book.Right!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A chapter's index is page / 2 - 1, so page 2 opens chapter 0. Page 4 would give 1, but on a
    /// clean game it opens nothing. Pages 8 and 14 launch the link and leave the chapter index
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(4, false, false)]
    [InlineData(16, false, false)]
    [InlineData(8, false, true)]
    [InlineData(14, false, true)]
    public void ATap_ShouldOpenOnlyAnUnlockedChapterOrTheLink(int page, bool opens, bool link)
    {
        var launched = new List<string>();
        var launcher = Browser.Launcher;
        // Records the command instead of starting a browser, and reports success. File name and
        // arguments are joined because the address may be in either. The launcher is static, so
        // the finally block has to put the old one back even when an assertion fails.
        Browser.Launcher = start =>
        {
            launched.Add(string.Join(" ", start.ArgumentList) + start.FileName);
            return true;
        };
        try
        {
            Book.interactable = true;
            Book.currentPage = page;
            var zoom = Book.SceneObject.Parent!.GetComponent<LoadSceneEventBehaviour>()!;
            // No page in the table yields -7, so finding it afterwards shows that no chapter was
            // chosen.
            zoom.chapterIndex = -7;
            Book.OpenChapterScene();

            Assert.Equal(opens ? (page / 2) - 1 : -7, zoom.chapterIndex);
            Assert.Equal(link ? 1 : 0, launched.Count);
            if (link)
            {
                Assert.Contains(Book.sequelURL, launched[0]);
            }
        }
        finally
        {
            Browser.Launcher = launcher;
        }
    }

    [Fact]
    public void ATapWhileDragging_ShouldNotOpenTheChapter()
    {
        // The page is left unreleased, so the tap arrives while pageDragging is still true.
        Book.DragRightPageToPoint(new Vector3(600f, -450f, 0f));
        Book.interactable = true;
        var zoom = Book.SceneObject.Parent!.GetComponent<LoadSceneEventBehaviour>()!;
        zoom.chapterIndex = -7;

        Book.OpenChapterScene();

        Assert.Equal(-7, zoom.chapterIndex);
    }

    [Fact]
    public void APlayersDragDuringTheGlide_ShouldBeRefusedSoTheLeafTurnsOnce()
    {
        var fired = 0;
        Book.OnFlip.Invoked += () => fired++;
        Book.DragRightPageToPoint(new Vector3(-100f, -250f, 0f));
        Book.ReleasePage();
        Assert.True(Book.IsTweening);

        // Input is turned back on so that the glide, not the interactable flag, is what refuses
        // the two drags.
        Book.interactable = true;
        Book.OnMouseDragRightPage();
        Book.OnMouseDragLeftPage();
        Assert.False(Book.pageDragging);
        world.Frames(30);

        Assert.Equal(4, Book.currentPage);
        Assert.Equal(1, fired);
        Assert.False(Book.Right!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ALeftTurnFromASpreadPastTheEnd_ShouldShowPaperRatherThanFail()
    {
        // Two pages past the end there is no picture for either face of the turning leaf, so both
        // fall back to the background.
        Book.currentPage = Book.TotalPageCount + 2;
        Book.DragLeftPageToPoint(new Vector3(-300f, -400f, 0f));

        Assert.True(Book.pageDragging);
        Assert.Same(Book.background, Book.Right!.sprite);
        Assert.Same(Book.background, Book.Left!.sprite);
    }

    [Fact]
    public void SetPageSprite_ShouldShowAtOnceOnTheOpenSpread()
    {
        // Page 5 is not on the open spread of pages 1 and 2. The current page is the right-hand
        // one, the page before it the left-hand one, and no frame runs before either check.
        var picture = Book.bookPages[5];
        Book.SetPageSprite(Book.currentPage, picture);
        Assert.Same(picture, Book.RightNext!.sprite);
        Book.SetPageSprite(Book.currentPage - 1, picture);
        Assert.Same(picture, Book.LeftNext!.sprite);
    }

    [Fact]
    public void ARightToLeftTurn_ShouldShowTheFrontTheBackAndThePageBeneath()
    {
        // From page 2 the leaf's front is page 2, its back page 3, and page 4 lies beneath. The
        // parents matter as much as the pictures: the front is cut by the clipping plane and the
        // page beneath by the next page's clip.
        Book.DragRightPageToPoint(new Vector3(400f, -300f, 0f));

        Assert.Same(Book.bookPages[2], Book.Left!.sprite);
        Assert.Same(Book.bookPages[3], Book.Right!.sprite);
        Assert.Same(Book.bookPages[4], Book.RightNext!.sprite);
        Assert.Same(Book.NextPageClip!.SceneObject, Book.RightNext.SceneObject.Parent);
        Assert.Same(Book.ClippingPlane!.SceneObject, Book.Left.SceneObject.Parent);
        Assert.Same(Book.Left.SceneObject, Book.ClippingPlane.SceneObject.Children[0]);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
