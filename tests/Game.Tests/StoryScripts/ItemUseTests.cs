using Xunit;

namespace Storyleaf.Game.Tests.StoryScripts;

/// <summary>Using an item whose effect is immediate; the sewing table's set-down rule.</summary>
public sealed class ItemUseTests : IDisposable
{
    private static readonly string[] GetUps = { "*DuckGetUp", "*NeedleGetUp", "*ThreadGetUp" };

    private readonly ScriptRoom room = new();

    public void Dispose() => room.Dispose();

    private sealed record Row(Func<SoundManager, ItemUseScript> Make, PlayerAction Action, string Item, string[] Effects, bool SoundWhenRefused);

    private static Row For(string member) => member switch
    {
        nameof(BabyPuzzleSolvable) => new(_ => new BabyPuzzleSolvable(),
            PlayerAction.Press, "Duck", new[] { "*GiveDuckToChild", "-Duck" }, false),
        nameof(ClosedShelfBehaviour) => new(s => new ClosedShelfBehaviour { checkpointName = "ShelfOpen", soundManager = s },
            PlayerAction.Release, "BloodKey", new[] { "-BloodKey", "*ShelfOpen" }, true),
        nameof(ObjectSetDownOnTable) => new(_ => new ObjectSetDownOnTable { itemName = "Needle", checkpointName = "NeedleSetDown" },
            PlayerAction.Press, "Needle", new[] { "-Needle", "*NeedleSetDown" }, false),
        _ => throw new ArgumentException(member),
    };

    public static TheoryData<string> Members => new()
    {
        nameof(BabyPuzzleSolvable), nameof(ClosedShelfBehaviour), nameof(ObjectSetDownOnTable),
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void UsingTheItem_ShouldDoTheEffectsAtOnceInOrder(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = room.Place(row.Make(sound));
        room.Own(row.Item, "Apple");
        room.Select(row.Item);

        ScriptRoom.Act(script, row.Action);

        Assert.Equal(row.Effects, room.Journal);
        Assert.Null(room.Inventory.SelectedItem);
        Assert.Equal(0, source.PlayCount);
        Assert.Empty(room.Errors);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void AnotherItemOrNone_ShouldDoNothing_ButTheLockedShelfShouldRattle(string member)
    {
        var row = For(member);
        var (sound, source) = room.Sound();
        var script = room.Place(row.Make(sound));
        room.Own(row.Item, "Apple");

        room.Select("Apple");
        ScriptRoom.Act(script, row.Action);
        room.Select(null);
        ScriptRoom.Act(script, row.Action);

        Assert.Empty(room.Journal);
        Assert.Equal(row.SoundWhenRefused ? 2 : 0, source.PlayCount);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void AnItemSelectedBeforeTheStoryWasReset_ShouldNotBeUsed(string member)
    {
        var row = For(member);
        var script = room.Place(row.Make(room.Sound().Manager));
        room.Own(row.Item);
        room.Select(row.Item);
        room.Inventory.Reset();

        ScriptRoom.Act(script, row.Action);

        Assert.Empty(room.Journal);
        Assert.False(room.Owns(row.Item));
    }

    [Fact]
    public void ATableWithAnItemSelectedBeforeTheStoryWasReset_ShouldPassNothingOn()
    {
        var table = room.Place(new ItemUseRelay(), name: "Table");
        room.Place(new ObjectSetDownOnTable { itemName = "Needle", checkpointName = "NeedleSetDown" }, name: "NeedlePlace", parent: table.SceneObject);
        room.Own("Needle");
        room.Select("Needle");
        room.Inventory.Reset();
        room.Journal.Clear();

        table.OnMouseDown();

        Assert.Empty(room.Journal);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void TheOtherAction_ShouldNotUseTheItem(string member)
    {
        var row = For(member);
        var script = room.Place(row.Make(room.Sound().Manager));
        room.Own(row.Item);
        room.Select(row.Item);

        ScriptRoom.Act(script, ScriptRoom.Other(row.Action));

        Assert.Empty(room.Journal);
        Assert.True(room.Owns(row.Item));
    }

    [Fact]
    public void TheLockedShelfWithoutASound_ShouldStaySilentlyShut()
    {
        var shelf = room.Place(new ClosedShelfBehaviour { checkpointName = "ShelfOpen" });

        shelf.OnMouseUpAsButton();

        Assert.False(room.Reached("ShelfOpen"));
        Assert.Empty(room.Errors);
    }

    public static TheoryData<string[]> SetDownOrders => new()
    {
        new[] { "Duck", "Needle", "Thread" },
        new[] { "Thread", "Duck", "Needle" },
        new[] { "Needle", "Thread", "Duck" },
    };

    [Theory]
    [MemberData(nameof(SetDownOrders))]
    public void TheThreeGetUps_ShouldBeReachedInOrder_ExactlyWhenTheLastThingIsSetDown(string[] order)
    {
        var table = order.ToDictionary(item => item, item =>
            room.Place(new ObjectSetDownOnTable { itemName = item, checkpointName = item + "SetDown" }, name: item));
        room.Own(order);

        for (var i = 0; i < order.Length; i++)
        {
            room.Journal.Clear();
            room.Select(order[i]);
            table[order[i]].OnMouseDown();

            var expected = new[] { "-" + order[i], "*" + order[i] + "SetDown" };
            Assert.Equal(i == order.Length - 1 ? expected.Concat(GetUps) : expected, room.Journal);
        }
    }

    [Theory]
    [InlineData("Thread", "ThreadSetDown")]
    [InlineData("Needle", "NeedleSetDown")]
    [InlineData("Apple", null)]
    public void APressOnTheTableWithAnItem_ShouldGoToThatItemsPlace(string selected, string? reached)
    {
        var table = room.Place(new ItemUseRelay(), name: "Table");
        foreach (var item in new[] { "Duck", "Needle", "Thread" })
        {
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

        Assert.Equal(new[] { "-Thread", "*ThreadSetDown", "*Sewn", "*DuckGetUp" }, room.Journal);
    }
}
