using Assets.Scripts.GameController;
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

/// <summary>The shipped hall and garden of the home story, played headless through the real input path from a given point of the story.</summary>
public sealed class HomeHallAndGardenTests : IDisposable
{
    private const string TopArrow = "/RoomInterface/Canvas/Arrows/Top";

    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private HeadlessHost? host;

    public HomeHallAndGardenTests()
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
    [InlineData("HomeGarden", "ToyFishNetted", "Fish", "/Chompy/ChompyHungry", "PlantFed")]
    [InlineData("HomeGarden", "SeedsPlanted FertilizerPickUp", "Fertilizer", "/Bed/BedSeeded/Stage/BedPlanted", "FlowerGrown")]
    [InlineData("HomeGarden", "SeedsPlanted FlowerGrown ShearsPickUp", "Shears", "/Bed/BedSeeded/Stage/BedFlowered/Stage/BedGrown", "SunflowerCut")]
    [InlineData("HomeGarden", "SunflowerPickUp", "Sunflower", "/Magpie/MagpieSitting", "BirdFlewAway")]
    [InlineData("HomeHall", "BulbPickUp", "Bulb", "/Lamp/LampEmpty", "HallLit")]
    [InlineData("HomeHall", "LockerKeyPickUp", "LockerKey", "/Locker/LockerShut", "LockerOpened")]
    public void TheRightItem_ShouldPlayOutAndReachItsCheckpoint_AndBeUsedUp(string scene, string reached, string item, string target, string checkpoint)
    {
        using var logs = Log.Capture();
        Start(scene, reached.Split(' '), item);
        Seconds(1f);

        Select(item);
        Tap(target);
        Seconds(3f);

        Assert.Contains(checkpoint, Reached);
        Assert.DoesNotContain(item, Owned);
        Assert.Empty(logs.Errors);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("BicycleLightOn HallLit", false)]
    [InlineData("BicycleLightOn HallLit CordPulled", true)]
    public void TheWayUpToTheAttic_ShouldShowOnlyOnceTheLadderIsDown(string reached, bool shown)
    {
        Start("HomeHall", reached.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Seconds(0.5f);

        Assert.Equal(shown, loop.ActiveScene.Find(TopArrow)?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void PullingTheCordInTheLitHall_ShouldBringTheLadderAndTheWayUp()
    {
        Start("HomeHall", new[] { "BicycleLightOn", "HallLit" });
        Seconds(0.5f);

        Tap("/Cord/Cord");
        Seconds(1f);

        Assert.Contains("CordPulled", Reached);
        Assert.True(loop.ActiveScene.Find("/Ladder/LadderDown") != null, "the ladder is down");
        Assert.True(loop.ActiveScene.Find(TopArrow)?.ActiveInHierarchy, "the arrow up shows");
    }

    private void Start(string scene, IEnumerable<string> reached, params string[] items)
    {
        var progress = string.Join(",", reached.Select(name => $"{{\"name\":\"{name}\"}}"));
        var owned = string.Join(",", items.Select((name, slot) => $"{{\"name\":\"{name}\",\"position\":{slot}}}"));
        world.WriteDataFile("Chapter2/HomeStory/player_progress.json", $"{{\"reached\":[{progress}]}}");
        world.WriteDataFile("Chapter2/HomeStory/inventory.json", $"{{\"owned\":[{owned}]}}");
        host = new HeadlessHost(loop, new HostSettings { Scene = scene });
        host.Run(2);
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
