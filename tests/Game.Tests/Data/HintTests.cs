/*
 * Checks which hint a story offers and how a hint waiting to be shown is held. An offer depends on
 * the hints in the content file, on which checkpoints are solvable at that moment, and on the
 * scene passed in. The constructor writes rooms and checkpoints, each test writes its hints before
 * first using Hints, and Reach changes what is solvable. ToBeDisplayed is separate state that
 * tests set, and clear with null.
 */
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class HintTests : IDisposable
{
    private readonly TestWorld world = new();

    public HintTests()
    {
        world.WriteStoryFile(C1, S1, "rooms", new
        {
            scenes = new[] { new { name = "Ward", sceneName = "W" }, new { name = "Corridor", sceneName = "C" }, new { name = "Pharmacy", sceneName = "P" } },
        });
        // P1, P2, P3 solvable at start; Later needs P1.
        world.WriteCheckpoints(C1, S1,
            ("P1", Array.Empty<string>()), ("P2", Array.Empty<string>()), ("P3", Array.Empty<string>()), ("Later", new[] { "P1" }));
    }

    private static HintService Hints => HintServiceProvider.Instance.GetService(C1, S1);

    /// <summary>
    /// Looks up by the name field, such as Ward, not by sceneName, such as W.
    /// </summary>
    private static RoomScene Scene(string name) => RoomService.Instance.Find(C1, S1)!.FindSceneByName(name)!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order of the arguments becomes the file order, which decides between hints that are
    /// otherwise equal.
    /// </summary>
    private void WriteHints(params (string Checkpoint, string Scene)[] hints) =>
        world.WriteStoryFile(C1, S1, "hints", new
        {
            hints = hints.Select(h => new { checkpoint = h.Checkpoint, key = "Hint" + h.Checkpoint, sceneName = h.Scene, imageName = "" }).ToArray(),
        });

    private static void Reach(string name) =>
        PlayerProgressServiceProvider.Instance.GetService(C1, S1).ReachCheckpoint(CheckpointServiceProvider.Instance.GetService(C1, S1).Find(name)!);

    /// <summary>
    /// A hint must be for a solvable checkpoint. Among those, the first in the current scene wins,
    /// otherwise the first in the file. Standing in Corridor with P1@Ward P2@Corridor P3@Corridor
    /// gives P2, past P1 and before P3. In Pharmacy, Later is still locked, so P2@Ward is offered
    /// instead. A hint with the unknown scene Nowhere can still win by file order.
    /// </summary>
    [Theory]
    // hints in file order as checkpoint@scene; the scene the player stands in; the expected hint.
    [InlineData("P3@Ward P1@Corridor", "Pharmacy", "P3")]
    [InlineData("P1@Ward P3@Corridor", "Pharmacy", "P1")]
    [InlineData("P1@Ward P2@Corridor", "Corridor", "P2")]
    [InlineData("Later@Pharmacy P2@Ward", "Pharmacy", "P2")]
    [InlineData("P1@Ward P2@Corridor P3@Corridor", "Corridor", "P2")]
    [InlineData("P1@Nowhere P2@Ward", "Corridor", "P1")]
    [InlineData("P2@Nowhere P1@Ward", "Ward", "P1")]
    [InlineData("Later@Ward", "Ward", null)]
    [InlineData("", "Ward", null)]
    public void TheOfferedHint_ShouldPreferTheCurrentSceneThenFileOrder(string hints, string current, string? expected)
    {
        // An empty string yields no hints, since empty pieces are removed before the split at the
        // @ sign.
        WriteHints(hints.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => (h.Split('@')[0], h.Split('@')[1])).ToArray());

        Assert.Equal(expected, Hints.GetPotentialHint(Scene(current))?.Checkpoint!.Name);
    }

    [Fact]
    public void AHintForAReachedCheckpoint_ShouldNeverBeOffered()
    {
        WriteHints(("P1", "Ward"), ("Later", "Ward"));
        Reach("P1");

        // Reaching P1 retires its own hint and at the same time unlocks Later.
        Assert.Equal("Later", Hints.GetPotentialHint(Scene("Ward"))!.Checkpoint!.Name);
        Reach("Later");
        Assert.Null(Hints.GetPotentialHint(Scene("Ward")));
    }

    [Fact]
    public void APendingHint_ShouldNotBeReplacedAndClearingShouldNotifyOnce()
    {
        WriteHints(("P1", "Ward"), ("P2", "Ward"));
        var changes = 0;
        Hints.HintToBeDisplayedChanged += (_, _) => changes++;

        Hints.ToBeDisplayed = Hints.Find("P1");
        Hints.ToBeDisplayed = Hints.Find("P2");
        // P2 is ignored while P1 is pending, and raises no event. Further down, the second null
        // finds nothing to clear, so the count ends at 2.
        Assert.Equal("P1", Hints.ToBeDisplayed!.Checkpoint!.Name);
        Assert.Equal(1, changes);

        Hints.ToBeDisplayed = null;
        Hints.ToBeDisplayed = null;
        Assert.Null(Hints.ToBeDisplayed);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Loading_ShouldResolveNamesAndKeepTheFileIndex()
    {
        world.WriteStoryFile(C1, S1, "hints", new
        {
            hints = new object[]
            {
                new { checkpoint = "P2", key = "K2", sceneName = "Corridor", imageName = "Screws" },
                new { checkpoint = "Ghost", key = "KG", sceneName = "Ward", imageName = "" },
                new { checkpoint = "P2", key = "K2b", sceneName = "Ward", imageName = "" },
            },
        });

        var p2 = Hints.Find("P2")!;
        // The third entry replaces the first, so key, scene and zero-based index 2 are its own,
        // while P2 keeps its first place among the keys.
        Assert.Equal(("K2b", 2, "Ward"), (p2.Key, p2.SortIndex, p2.RoomScene!.Name));
        Assert.Null(Hints.Find("Ghost")!.Checkpoint);
        Assert.Equal(new[] { "Tried to find not existing checkpoint 'Ghost'." }, world.Logs.Warnings);
        Assert.Equal(new[] { "P2", "Ghost" }, Hints.Hints.Keys);
    }

    [Fact]
    public void APendingHint_ShouldOutliveARoomSceneChange()
    {
        WriteHints(("P1", "Corridor"));
        Hints.ToBeDisplayed = Hints.GetPotentialHint(Scene("Ward"));

        Assets.Scripts.GameController.GameController.Instance.CurrentScene = Scene("Corridor");

        Assert.Same(Hints, Assets.Scripts.GameController.GameController.Instance.HintService);
        Assert.NotNull(Hints.ToBeDisplayed);
    }
}
