/*
 * Checks the scene objects that follow checkpoint progress: puzzles that swap a child by state, an
 * enabler, and a setter that rewrites progress. The tests share a small graph in which B and C
 * need A, D needs both, and Goal needs D. Templates carry a Marker label, so a test can tell which
 * one a shown child was copied from. Reach changes the progress, and a frame then lets the puzzles
 * swap their child.
 */
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class CheckpointObjectTests : IDisposable
{
    private readonly RoomWorld room = new();

    public CheckpointObjectTests()
    {
        // Written before the room is entered, so the checkpoints are there when the room starts.
        room.World.WriteCheckpoints(Stories.C1, Stories.S1,
            ("A", Array.Empty<string>()), ("B", new[] { "A" }), ("C", new[] { "A" }), ("D", new[] { "B", "C" }), ("Goal", new[] { "D" }));
        room.Enter();
    }

    public void Dispose() => room.Dispose();

    private static SceneObject Template(string label)
    {
        var template = new SceneObject(label);
        template.AddComponent(new Marker { label = label });
        return template;
    }

    /// <summary>
    /// Falls back to the object's name, so children placed in the scene without a Marker are listed
    /// too.
    /// </summary>
    private static string[] Shown(SceneObject holder) =>
        holder.Children.Select(c => c.GetComponent<Marker>()?.label ?? c.Name).ToArray();

    private (SceneObject Holder, CheckpointPuzzle Puzzle) Puzzle(string checkpoint, SceneObject? notUnlocked, SceneObject? solvable, SceneObject? solved)
    {
        var holder = room.Add("Puzzle");
        // A child already in the scene, which the puzzle must remove when it shows its own state.
        new SceneObject("PlacedInScene").SetParent(holder, keepWorldPlacement: false);
        var puzzle = holder.AddComponent(new CheckpointPuzzle { checkpointName = checkpoint, notUnlocked = notUnlocked, solvable = solvable, solved = solved });
        return (holder, (CheckpointPuzzle)puzzle);
    }

    /// <summary>
    /// With A and B reached, D is still locked because C is missing. A checkpoint name that does
    /// not exist counts as locked rather than failing.
    /// </summary>
    [Theory]
    [InlineData("A", new string[0], "solvable")]
    [InlineData("B", new string[0], "locked")]
    [InlineData("B", new[] { "A" }, "solvable")]
    [InlineData("B", new[] { "A", "B" }, "solved")]
    [InlineData("D", new[] { "A", "B" }, "locked")]
    [InlineData("Unknown", new[] { "A" }, "locked")]
    public void APuzzle_ShouldShowTheTemplateOfItsState(string checkpoint, string[] reached, string shown)
    {
        foreach (var name in reached)
        {
            room.Reach(name);
        }

        var (holder, _) = Puzzle(checkpoint, Template("locked"), Template("solvable"), Template("solved"));
        room.Frames(2);

        Assert.Equal(new[] { shown }, Shown(holder));
    }

    /// <summary>
    /// When two states use the same template, the change of state must not rebuild the child, or
    /// anything that had happened inside it would be lost.
    /// </summary>
    [Fact]
    public void SharedTemplates_ShouldKeepTheShownCopy()
    {
        var open = Template("open");
        var (holder, _) = Puzzle("A", Template("locked"), open, open);
        room.Frames(1);
        var copy = holder.GetChild(0);

        room.Reach("A");
        room.Frames(1);

        Assert.Same(copy, holder.GetChild(0));
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void DifferentTemplates_ShouldSwapOnTheNextFrame()
    {
        var (holder, puzzle) = Puzzle("A", null, Template("solvable"), Template("solved"));
        room.Frames(1);
        var first = holder.GetChild(0);

        room.Reach("A");
        // The state changes at once, but the old child stays until the next frame.
        Assert.Equal(CheckpointPuzzle.State.SOLVED, puzzle.state);
        Assert.Equal(new[] { "solvable" }, Shown(holder));
        room.Frames(1);

        Assert.True(first.IsDestroyed);
        Assert.Equal(new[] { "solved" }, Shown(holder));
        Assert.Equal(holder.Transform.Position, holder.GetChild(0).Transform.Position);
    }

    /// <summary>
    /// B is locked here and has no template for that, so even the child placed in the scene goes.
    /// </summary>
    [Fact]
    public void ANoneTemplate_ShouldLeaveNoChild()
    {
        var (holder, _) = Puzzle("B", null, Template("solvable"), null);
        room.Frames(1);

        Assert.Empty(holder.Children);
    }

    [Fact]
    public void SeveralSolvable_ShouldShowWhileAnyIsSolvable()
    {
        var holder = room.Add("Multi");
        new SceneObject("Placed").SetParent(holder, keepWorldPlacement: false);
        holder.AddComponent(new MultipleSolvableCheckpoint { checkpointNames = new[] { "B", "D" }, solvable = Template("open") });
        room.Frames(1);
        // As nothing has been solvable yet, the placed child is left alone.
        Assert.Equal(new[] { "Placed" }, Shown(holder));

        room.Reach("A");
        room.Frames(1);
        Assert.Equal(new[] { "open" }, Shown(holder));
        var first = holder.GetChild(0);

        room.Reach("B");
        room.Frames(1);
        // B is now solved and D still needs C, so neither is solvable and the copy is removed.
        // Reaching C opens D, which brings a new copy.
        Assert.Empty(holder.Children);

        room.Reach("C");
        room.Frames(1);
        Assert.Equal(new[] { "open" }, Shown(holder));
        Assert.NotSame(first, holder.GetChild(0));
    }

    [Fact]
    public void AnEnabler_ShouldShowItsObjectAsSoonAsTheCheckpointIsReached()
    {
        var door = room.Add("Door");
        door.AddComponent(new CheckpointEnabler { checkpointName = "A" });
        room.Frames(1);
        Assert.False(door.ActiveSelf);

        room.Reach("A");

        // No frame runs after Reach, so the enabler must react to the progress change itself,
        // although its object is inactive.
        Assert.True(door.ActiveSelf);
    }

    [Fact]
    public void TheSetter_ShouldReachPredecessorsDepthFirstOnceEachAndSetTheInventory()
    {
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new { items = new[] { new { name = "Duck", path = "P/Duck" }, new { name = "Key", path = "P/Key" } } });
        // The constructor has already entered a room, so the world is restarted and entered again
        // with the items written.
        room.World.Restart();
        room.Enter();
        room.Reach("Goal");
        var holder = room.Add("Setter");
        holder.AddComponent(new CheckpointSetterBehaviour { lastCheckpointName = "D", itemNames = new[] { "Key", "Duck" } });

        room.Frames(1);

        var progress = Assets.Scripts.GameController.GameController.Instance.PlayerProgressService!;
        // Goal is gone, so the setter replaces earlier progress. From D it goes down through B to
        // A, then to C, whose A is already counted, and ends with D.
        Assert.Equal(new[] { "A", "B", "C", "D" }, progress.Reached.Keys);
        var inventory = Assets.Scripts.GameController.GameController.Instance.InventoryService!;
        // The order follows itemNames, not the order of the definitions.
        Assert.Equal(new[] { "Key", "Duck" }, inventory.SortedOwned.Select(i => i.ItemDefinition.Name));
    }
}
