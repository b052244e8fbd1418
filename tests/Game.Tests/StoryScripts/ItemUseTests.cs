/*
 * Drives nine item-use scripts through shared theories, then tests the sewing table's own rules
 * separately. A script's name goes into For, which builds a Row with a factory, the pointer
 * action, the item and the expected effects. Place reaches any prerequisite checkpoints and puts
 * the script in the room, and ScriptRoom.Act then performs the action. Results are read from the
 * room's journal, where "*X" stands for checkpoint X being reached and "-X" for item X leaving the
 * inventory, so one comparison checks both the effects and their order.
 */
using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Using an item whose effect is immediate; the sewing table's set-down rule.</summary>
public sealed class ItemUseTests : IDisposable
{
    /// <summary>
    /// Journal entries expected once duck, needle and thread all lie on the table. They keep this
    /// order whichever thing was set down last.
    /// </summary>
    private static readonly string[] GetUps = { "*DuckGetUp", "*NeedleGetUp", "*ThreadGetUp" };

    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>One row per script: how it is made, what uses it, its effects in order, and what must be reached first.</summary>
    private sealed record Row(Func<SoundManager, ItemUseScript> Make, PlayerAction Action, string Item, string[] Effects, bool SoundWhenRefused,
        string[]? Before = null)
    {
        /// <summary>
        /// Turns a missing Before into an empty array, so Place can hand it to Reach without a null
        /// check.
        /// </summary>
        public string[] Reached => Before ?? Array.Empty<string>();
    }

    /// <summary>
    /// Builds a fresh row on each call, so no script instance is shared between test cases. The
    /// order inside Effects is part of the expectation and differs by script: the drawer reaches
    /// its checkpoint and then drops the key, while the shelf drops the key first. An unknown name
    /// throws, which fails the test instead of skipping it.
    /// </summary>
    private static Row For(string member) => member switch
    {
        nameof(BabyPuzzleSolvable) => new(_ => new BabyPuzzleSolvable(),
            PlayerAction.Press, "Duck", new[] { "*GiveDuckToChild", "-Duck" }, false),
        nameof(ClosedShelfBehaviour) => new(s => new ClosedShelfBehaviour { checkpointName = "ShelfOpen", soundManager = s },
            PlayerAction.Release, "BloodKey", new[] { "-BloodKey", "*ShelfOpen" }, true),
        nameof(ObjectSetDownOnTable) => new(_ => new ObjectSetDownOnTable { itemName = "Needle", checkpointName = "NeedleSetDown" },
            PlayerAction.Press, "Needle", new[] { "-Needle", "*NeedleSetDown" }, false),
        nameof(DrawerSolvableBehaviour) => new(_ => new DrawerSolvableBehaviour(),
            PlayerAction.Press, "GreyKey", new[] { "*GreyKeyInserted", "-GreyKey" }, false),
        nameof(HomeBookPlace) => new(_ => new HomeBookPlace { itemName = "Book", checkpointName = "BookPlaced" },
            PlayerAction.Press, "Book", new[] { "*BookPlaced", "-Book" }, false),
        nameof(SeedSolvableBehaviour) => new(_ => new SeedSolvableBehaviour { itemName = "Seeds", checkpointName = "SeedsPlanted" },
            PlayerAction.Press, "Seeds", new[] { "*SeedsPlanted", "-Seeds" }, false),
        nameof(SolvableLockerBehaviour) => new(_ => new SolvableLockerBehaviour { keyItemName = "LockerKey", checkpointName = "LockerOpened" },
            PlayerAction.Press, "LockerKey", new[] { "*LockerOpened", "-LockerKey" }, false, new[] { "LockerKeyPickUp" }),
        nameof(PaintingSolvableScript) => new(_ => new PaintingSolvableScript { itemName = "Glasses", checkpointName = "GlassesGiven" },
            PlayerAction.Press, "Glasses", new[] { "-Glasses", "*GlassesGiven" }, false, new[] { "GlassesPickUp" }),
        nameof(BicycleLightTurnOn) => new(_ => new BicycleLightTurnOn { checkpointNameLight = "BicycleLightOn", checkpointNameBackground = "HallLit" },
            PlayerAction.Press, "Bulb", new[] { "*BicycleLightOn", "*HallLit", "-Bulb" }, false),
        _ => throw new ArgumentException(member),
    };

    /// <summary>
    /// Names rather than rows, so each test case is identified by a plain string. Keep this list in
    /// step with For: a name without an arm there throws, and an arm missing here is not run by the
    /// theories that use this data.
    /// </summary>
    public static TheoryData<string> Members => new()
    {
        nameof(BabyPuzzleSolvable), nameof(ClosedShelfBehaviour), nameof(ObjectSetDownOnTable), nameof(DrawerSolvableBehaviour),
        nameof(HomeBookPlace), nameof(SeedSolvableBehaviour), nameof(SolvableLockerBehaviour), nameof(PaintingSolvableScript),
        nameof(BicycleLightTurnOn),
    };

    /// <summary>
    /// Prerequisites come from the row, so a theory using this helper starts with a script whose
    /// checkpoint can be solved. The locker, for example, needs LockerKeyPickUp first.
    /// </summary>
    private ItemUseScript Place(Row row, SoundManager sound)
    {
        room.Reach(row.Reached);
        return room.Place(row.Make(sound));
    }

    /// <summary>
    /// No frame is run between the action and the checks, so an effect that waited for an animation
    /// or a later update would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void UsingTheItem_ShouldDoTheEffectsAtOnceInOrder(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = Place(row, sound);
        room.Own(row.Item, "Apple");
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);

        Assert.Equal(row.Effects, room.Journal);
        Assert.Null(room.Inventory.SelectedItem);
        // Holds for the shelf too: it is given a sound, but plays it only when it refuses.
        Assert.Equal(0, source.PlayCount);
        Assert.Empty(room.Errors);
    }

    /// <summary>
    /// Tries twice, first with Apple and then with nothing selected. The shelf must therefore have
    /// played its sound 2 times, and the other scripts 0 times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void AnotherItemOrNone_ShouldDoNothing_ButTheLockedShelfShouldRattle(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = Place(row, sound);
        room.Own(row.Item, "Apple");

        room.Select("Apple");
        ScriptRoom.Act(script, row.Action);
        room.Select(null);
        ScriptRoom.Act(script, row.Action);

        Assert.Empty(room.Journal);
        Assert.Equal(row.SoundWhenRefused ? 2 : 0, source.PlayCount);
    }

    /// <summary>
    /// Selects the item and then resets the inventory, so the script must not act on a selection
    /// made before the reset. An empty journal shows that neither the checkpoint nor the removal
    /// happened.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void AnItemSelectedBeforeTheStoryWasReset_ShouldNotBeUsed(string member)
    {
        var row = For(member);
        var script = Place(row, room.Sound().Manager);
        room.Own(row.Item);
        room.Select(row.Item);
        room.Inventory.Reset();

        ScriptRoom.Act(script, row.Action);

        Assert.Empty(room.Journal);
        Assert.False(room.Owns(row.Item));
    }

    /// <summary>
    /// Same reset rule, but through the relay: the press lands on the table, which would otherwise
    /// pass it to the place parented under it.
    /// </summary>
    [Fact]
    public void ATableWithAnItemSelectedBeforeTheStoryWasReset_ShouldPassNothingOn()
    {
        var table = room.Place(new ItemUseRelay(), name: "Table");
        room.Place(new ObjectSetDownOnTable { itemName = "Needle", checkpointName = "NeedleSetDown" }, name: "NeedlePlace", parent: table.SceneObject);
        room.Own("Needle");
        room.Select("Needle");
        room.Inventory.Reset();
        // Drops whatever the setup and the reset wrote, leaving only what the press causes.
        room.Journal.Clear();

        table.OnMouseDown();

        Assert.Empty(room.Journal);
    }

    /// <summary>
    /// A script that acts on the press must ignore the release, and the other way round, even with
    /// the right item selected. The item has to stay owned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void TheOtherAction_ShouldNotUseTheItem(string member)
    {
        var row = For(member);
        var script = Place(row, room.Sound().Manager);
        room.Own(row.Item);
        room.Select(row.Item);

        ScriptRoom.Act(script, ScriptRoom.Other(row.Action));

        Assert.Empty(room.Journal);
        Assert.True(room.Owns(row.Item));
    }

    // member, checkpoints reached beforehand (the checkpoint's requirement missing, or the checkpoint reached already)
    [Theory]
    [InlineData(nameof(SolvableLockerBehaviour), new string[0])]
    [InlineData(nameof(SolvableLockerBehaviour), new[] { "LockerKeyPickUp", "LockerOpened" })]
    [InlineData(nameof(PaintingSolvableScript), new string[0])]
    [InlineData(nameof(PaintingSolvableScript), new[] { "GlassesPickUp", "GlassesGiven" })]
    public void TheRightItemWhileTheCheckpointIsNotSolvable_ShouldBeRefusedLikeAWrongOne(string member, string[] reached)
    {
        var row = For(member);
        // Reaches the case's own list instead of going through Place, which would add the row's
        // prerequisites. With an empty list the locker lacks LockerKeyPickUp; with both names its
        // LockerOpened is already reached, so there is nothing left to solve.
        room.Reach(reached);
        var script = room.Place(row.Make(room.Sound().Manager));
        room.Own(row.Item);
        room.Select(row.Item);
        // The tally is static and may already have been raised by other tests, so the check
        // compares it with this starting value and not with zero.
        var taken = ItemUseTally.Taken;

        ScriptRoom.Act(script, row.Action);

        Assert.Empty(room.Journal);
        Assert.True(room.Owns(row.Item));

        // Not counted as taken: the room answers it as it answers a wrong item.
        Assert.Equal(taken, ItemUseTally.Taken);
    }

    /// <summary>
    /// Nothing is selected and no sound manager is set, so the refusal has to cope with a null
    /// sound without logging an error.
    /// </summary>
    [Fact]
    public void TheLockedShelfWithoutASound_ShouldStaySilentlyShut()
    {
        var shelf = room.Place(new ClosedShelfBehaviour { checkpointName = "ShelfOpen" });

        shelf.OnMouseUpAsButton();

        Assert.False(room.Reached("ShelfOpen"));
        Assert.Empty(room.Errors);
    }

    /// <summary>
    /// Each of the three things comes last in exactly one order, so each one gets to trigger the
    /// get-ups.
    /// </summary>
    public static TheoryData<string[]> SetDownOrders => new()
    {
        new[] { "Duck", "Needle", "Thread" },
        new[] { "Thread", "Duck", "Needle" },
        new[] { "Needle", "Thread", "Duck" },
    };

    /// <summary>
    /// Sets the things down one at a time and checks the journal after each. For Duck, Needle,
    /// Thread the first two rounds give two entries each; the third gives -Thread and
    /// *ThreadSetDown followed by the three get-ups, five in all.
    /// </summary>
    [Theory]
    [MemberData(nameof(SetDownOrders))]
    public void TheThreeGetUps_ShouldBeReachedInOrder_ExactlyWhenTheLastThingIsSetDown(string[] order)
    {
        var table = order.ToDictionary(item => item, item =>
            room.Place(new ObjectSetDownOnTable { itemName = item, checkpointName = item + "SetDown" }, name: item));
        room.Own(order);

        for (var i = 0; i < order.Length; i++)
        {
            // Cleared every round, so a get-up reached too early shows up in the round that caused
            // it.
            room.Journal.Clear();
            room.Select(order[i]);
            table[order[i]].OnMouseDown();

            var expected = new[] { "-" + order[i], "*" + order[i] + "SetDown" };
            Assert.Equal(i == order.Length - 1 ? expected.Concat(GetUps) : expected, room.Journal);
        }
    }

    /// <summary>
    /// Three places share one table, and only the place whose itemName matches the selected item
    /// may react. Apple matches none of them, so its null expectation means an empty journal.
    /// </summary>
    [Theory]
    [InlineData("Thread", "ThreadSetDown")]
    [InlineData("Needle", "NeedleSetDown")]
    [InlineData("Apple", null)]
    public void APressOnTheTableWithAnItem_ShouldGoToThatItemsPlace(string selected, string? reached)
    {
        var table = room.Place(new ItemUseRelay(), name: "Table");
        foreach (var item in new[] { "Duck", "Needle", "Thread" })
        {
            // The parent link puts the place under the table, which is how the relay's press can
            // find it.
            room.Place(new ObjectSetDownOnTable { itemName = item, checkpointName = item + "SetDown" }, name: item + "Place", parent: table.SceneObject);
        }

        room.Own("Duck", "Needle", "Thread", "Apple");
        room.Select(selected);
        room.Journal.Clear();

        table.OnMouseDown();

        Assert.Equal(reached == null ? Array.Empty<string>() : new[] { "-" + selected, "*" + reached }, room.Journal);
    }

    [Fact]
    public void GetUpCheckpointsSetInTheScene_ShouldBeReachedInTheirOrder()
    {
        // With two of the three set-down checkpoints reached beforehand, the thread becomes the
        // last thing and its press completes the set.
        room.Reach("DuckSetDown", "NeedleSetDown");
        var thread = room.Place(new ObjectSetDownOnTable
        {
            itemName = "Thread",
            checkpointName = "ThreadSetDown",
            getUpCheckpointNames = new[] { "Sewn", "DuckGetUp" },
        });
        room.Own("Thread");
        room.Select("Thread");

        thread.OnMouseDown();

        // The scene's list replaces the default one entirely: *Sewn comes first, as listed, and
        // neither *NeedleGetUp nor *ThreadGetUp appears.
        Assert.Equal(new[] { "-Thread", "*ThreadSetDown", "*Sewn", "*DuckGetUp" }, room.Journal);
    }
}
