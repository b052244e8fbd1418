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
public sealed class SchoolClassroomAndLibraryTests : IDisposable
{
    private static readonly string[] BookCheckpoints = { "AfterTopBookPlace", "AfterMiddleBookPlace", "AfterBottomBookPlace" };

    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private HeadlessHost? host;

    public SchoolClassroomAndLibraryTests()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
        InputQueue.Clear();
        InputSystem.Attach(loop);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        InputQueue.Clear();
        world.Dispose();
    }

    private static IReadOnlyCollection<string> Reached => GameController.Instance.PlayerProgressService!.Reached.Keys.ToList();

    private static IEnumerable<string> Owned => GameController.Instance.InventoryService!.Owned.Keys;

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

        Assert.Empty(checkpoints.Split(' ').Except(Reached));
        Assert.DoesNotContain(item, Owned);
        Assert.Empty(logs.Errors);
    }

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
        Assert.DoesNotContain("FinalFragmentPickUp", Reached);
        Tap("/Fragment/FragmentRisen");
        Seconds(2.5f);
        Assert.NotEqual("SchoolClassroom", loop.ActiveScene.Name);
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
            Assert.Equal(BookCheckpoints.Take(drop), BookCheckpoints.Where(Reached.Contains));
            Assert.Contains("Coin", Owned);
        }

        Select("Coin");
        Tap("/Slot/SlotActive");
        Seconds(3.5f);
        Assert.Contains("CoinOnBooks", Reached);
        Assert.Contains("BookOpened", Reached);
        Assert.DoesNotContain("Coin", Owned);

        Tap("/Lid/LidOpen/MinuteHand/MinuteHandPickUp");
        Seconds(1.5f);
        Assert.Contains("MinuteHand", Owned);
        Assert.Empty(logs.Errors);
    }

    private void Start(string scene, IEnumerable<string> reached, params string[] items)
    {
        var progress = string.Join(",", reached.Select(name => $"{{\"name\":\"{name}\"}}"));
        var owned = string.Join(",", items.Select((name, slot) => $"{{\"name\":\"{name}\",\"position\":{slot}}}"));
        world.WriteDataFile("Chapter3/SchoolStory/player_progress.json", $"{{\"reached\":[{progress}]}}");
        world.WriteDataFile("Chapter3/SchoolStory/inventory.json", $"{{\"owned\":[{owned}]}}");
        host = new HeadlessHost(loop, new HostSettings { Scene = scene });
        host.Run(2);
        Seconds(1f);
    }

    private void Seconds(float seconds) => host!.Run((int)Math.Ceiling(seconds * 60));

    private static void Select(string item)
    {
        var inventory = GameController.Instance.InventoryService!;
        inventory.SelectedItem = inventory.Owned[item];
    }

    /// <summary>Presses and releases the pointer on the middle of a world object's collider.</summary>
    private void Tap(string path)
    {
        var target = loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path} in {loop.ActiveScene.Name}");
        var collider = target.GetComponent<Collider2D>() ?? throw new InvalidOperationException($"{path} has no collider");
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(collider.Bounds.Center, 0f));
        var point = new Vector2(screen.X, screen.Y);
        InputQueue.PointerMove(point);
        InputQueue.PointerDown(point);
        Seconds(0.05f);
        InputQueue.PointerUp(point);
        Seconds(0.05f);
    }
}
