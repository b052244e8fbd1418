/*
 * Plays single steps of the home story on its shipped scenes. Each test starts a scene with a list
 * of checkpoints already reached, and sometimes an item in hand, acts by selecting and tapping,
 * and lets game time pass before it looks at checkpoints, inventory or scene objects. The waits
 * matter, because the effects of a tap play out over many frames.
 */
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
public sealed class HomeHallAndGardenTests : ShippedRoomTest
{
    private const string TopArrow = "/RoomInterface/Canvas/Arrows/Top";

    public HomeHallAndGardenTests()
        : base("Chapter2/HomeStory", settleSeconds: 0f)
    {
    }

    /// <summary>
    /// The reached column holds checkpoint names separated by spaces; together they put the target
    /// into the state in which it accepts the item.
    /// </summary>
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
        // Splitting an empty string would otherwise give one empty name, and the first case would
        // start with a checkpoint called "".
        Start("HomeHall", reached.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Seconds(0.5f);

        // An arrow that doesn't exist counts as hidden, the same as one that is inactive.
        Assert.Equal(shown, Loop.ActiveScene.Find(TopArrow)?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void PullingTheCordInTheLitHall_ShouldBringTheLadderAndTheWayUp()
    {
        // With these two checkpoints alone the arrow is still hidden, as the theory above shows,
        // so its appearance must come from the cord.
        Start("HomeHall", new[] { "BicycleLightOn", "HallLit" });
        Seconds(0.5f);

        Tap("/Cord/Cord");
        Seconds(1f);

        Assert.Contains("CordPulled", Reached);
        Assert.True(Loop.ActiveScene.Find("/Ladder/LadderDown") != null, "the ladder is down");
        Assert.True(Loop.ActiveScene.Find(TopArrow)?.ActiveInHierarchy, "the arrow up shows");
    }
}
