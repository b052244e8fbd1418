/*
 * Plays the classroom and library of the school story from chosen points. Start, inherited from
 * the room test base, takes a scene, the checkpoints already reached and the items owned. A test
 * then selects an item, taps targets by path, waits for the animation and reads the outcome from
 * Reached and Owned. Some tests also capture the log before Start, so errors during loading count
 * as well.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped classroom and library of the school story, played headless through the real input path from a given point of the story.</summary>
public sealed class SchoolClassroomAndLibraryTests : ShippedRoomTest
{
    /// <summary>
    /// The order is that of the coin drops, and the coin test relies on it.
    /// </summary>
    private static readonly string[] BookCheckpoints = { "AfterTopBookPlace", "AfterMiddleBookPlace", "AfterBottomBookPlace" };

    public SchoolClassroomAndLibraryTests()
        : base("Chapter3/SchoolStory", settleSeconds: 1f)
    {
    }

    [Theory]
    [InlineData("ApplePickUp", "Apple", "/Teacher/TeacherHungry", "TeacherAteApple ChalkFell")]
    [InlineData("DeskKeyPickUp", "DeskKey", "/Desk/DeskShut", "DeskOpened")]
    public void TheRightItem_ShouldPlayOutAndReachItsCheckpoints_AndBeUsedUp(string reached, string item, string target, string checkpoints)
    {
        using var logs = Log.Capture();
        Start("SchoolClassroom", new[] { reached }, item);

        Select(item);
        Tap(target);
        Seconds(3.5f);

        // Except leaves the expected checkpoints that were not reached: if only TeacherAteApple is
        // there, ChalkFell remains and the test fails. Additional checkpoints do no harm.
        Assert.Empty(checkpoints.Split(' ').Except(Reached));
        Assert.DoesNotContain(item, Owned);
        Assert.Empty(logs.Errors);
    }

    /// <summary>
    /// In the second row, 3 comes where 6 is due, so the path begins again at 1 and succeeds. The
    /// third row takes the right way with the chalk owned but not selected, and the fourth leaves
    /// the way at 5.
    /// </summary>
    [Theory]
    // The snail's way; a square off it wipes the board and the path starts again.
    [InlineData("1 2 6 7 3 4 8 12", "Chalk", true)]
    [InlineData("1 2 3 1 2 6 7 3 4 8 12", "Chalk", true)]
    [InlineData("1 2 6 7 3 4 8 12", null, false)]
    [InlineData("1 5 9 10 11 12", "Chalk", false)]
    public void TheChalkPath_ShouldBeDrawnOnlyAlongSammysWay_WithTheChalkInHand(string taps, string? selected, bool drawn)
    {
        Start("SchoolClassroom", new[] { "ChalkPickUp" }, "Chalk");
        if (selected != null)
        {
            Select(selected);
        }

        foreach (var block in taps.Split(' '))
        {
            Tap("/Board/BoardGrid/Grid/Block" + block);
        }

        Seconds(3.5f);

        Assert.Equal(drawn, Reached.Contains("PathDrawn"));
        Assert.Equal(drawn, Reached.Contains("HourDrawn"));
        // The chalk is used up exactly when the path is completed, so a failed attempt leaves it
        // for another try.
        Assert.Equal(!drawn, Owned.Contains("Chalk"));
    }

    [Fact]
    public void TheOpenDesk_ShouldGiveUpTheHomeworkAndThenTheFragment()
    {
        Start("SchoolClassroom", new[] { "DeskOpened" });

        Tap("/Homework/HomeworkPile");
        Seconds(1f);
        Assert.Contains("HomeworkMoved", Reached);

        // The first tap shows the reward and solves the story; the second takes the fragment home.
        Tap("/Fragment/FragmentRisen");
        Seconds(2f);
        Assert.True(ChapterProgressService.Instance.IsSolved("Chapter3", "SchoolStory"));
        // Solving the story and picking up the fragment are separate steps, and after the first
        // tap only the solving has happened.
        Assert.DoesNotContain("FinalFragmentPickUp", Reached);
        Tap("/Fragment/FragmentRisen");
        Seconds(2.5f);
        Assert.NotEqual("SchoolClassroom", Loop.ActiveScene.Name);
    }

    /// <summary>The open desk, the homework lifted aside and the fragment keep clear of the arrow and the item bar, at 1280 × 720.</summary>
    [Theory]
    [InlineData("/Desk/DeskOpen")]
    [InlineData("/Homework/HomeworkAside/Pile")]
    [InlineData("/Fragment/FragmentRisen")]
    public void TheOpenDesk_ShouldStandClearOfTheRightArrowAndTheItemBar(string path)
    {
        // Both checkpoints are needed so that the open desk, the moved homework and the risen
        // fragment are in place together.
        Start("SchoolClassroom", new[] { "DeskOpened", "HomeworkMoved" });

        var bounds = Find(path).GetComponent<Collider2D>()!.Bounds;
        var a = Screen(new Vector2(bounds.Min.X, bounds.Min.Y));
        var b = Screen(new Vector2(bounds.Max.X, bounds.Max.Y));
        // Converting to screen space may turn an axis round, so the corners are sorted again:
        // (200, 500) and (400, 300) become a minimum of (200, 300) and a maximum of (400, 500).
        var (min, max) = (Vector2.Min(a, b), Vector2.Max(a, b));
        foreach (var ui in new[] { "/RoomInterface/Canvas/Arrows/Right", "/RoomInterface/Canvas/InventoryBar" })
        {
            var corners = Find(ui).GetComponent<Storyleaf.Engine.UI.RectTransform>()!.GetWorldCorners();
            var (uiMin, uiMax) = (Vector2.Min(corners[0], corners[2]), Vector2.Max(corners[0], corners[2]));
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // an object ending at x = 1100 may touch an arrow that begins there.
            var overlaps = min.X < uiMax.X && uiMin.X < max.X && min.Y < uiMax.Y && uiMin.Y < max.Y;
            Assert.False(overlaps, $"{path} ({min}-{max}) runs under {ui} ({uiMin}-{uiMax})");
        }

        // The middle must also hit the object itself, so nothing else may cover it. A miss gives
        // null and fails.
        Assert.Same(Find(path), InputSystem.For(Loop)!.HitTest((min + max) / 2f)?.Object);
    }

    [Fact]
    public void EachCoinDrop_ShouldStraightenOneBook_ThenTheLastOneShouldStayOnTopAndOpenTheBook()
    {
        using var logs = Log.Capture();
        Start("SchoolLibrary", new[] { "CoinPickUp" }, "Coin");

        for (var drop = 1; drop <= 3; drop++)
        {
            Select("Coin");
            Tap("/Slot/SlotActive");
            Seconds(3.5f);
            // The whole list is compared, so the second drop must have straightened the first two
            // books and not yet the third.
            Assert.Equal(BookCheckpoints.Take(drop), BookCheckpoints.Where(Reached.Contains));
            Assert.Contains("Coin", Owned);
        }

        // The fourth drop differs from the three before: the coin stays on the books and leaves
        // the inventory, and the book opens.
        Select("Coin");
        Tap("/Slot/SlotActive");
        Seconds(3.5f);
        Assert.Contains("CoinOnBooks", Reached);
        Assert.Contains("BookOpened", Reached);
        Assert.DoesNotContain("Coin", Owned);

        // The minute hand lies under the open lid, so it is taken after BookOpened has been
        // reached.
        Tap("/Lid/LidOpen/MinuteHand/MinuteHandPickUp");
        Seconds(1.5f);
        Assert.Contains("MinuteHand", Owned);
        Assert.Empty(logs.Errors);
    }
}
