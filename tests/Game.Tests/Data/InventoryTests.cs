/*
 * Checks the inventory of one story: which slot an item gets, how the selection reacts to changes,
 * which events are raised and what inventory.json holds. The constructor writes five item
 * definitions, then subscribes to both events and turns each into a line of text in the events
 * list. Tests act through Inventory and compare those lines, the slots or the file. Those that
 * write the file themselves restart the world before reading it back.
 */
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class InventoryTests : IDisposable
{
    private const string InventoryFile = "Chapter1/HospitalStory/inventory.json";
    private readonly TestWorld world = new();
    private readonly List<string> events = new();

    public InventoryTests()
    {
        world.WriteStoryFile(C1, S1, "items", new
        {
            items = new[] { "Duck", "Needle", "Thread", "Knife", "Key" }.Select(n => new { name = n, path = "Prefabs/Items/" + n }).ToArray(),
        });
        // Gives lines such as ADD Duck@0. The next handler gives SELECT Duck>- when the selection
        // is cleared, with a dash standing for null.
        Inventory.InventoryChanged += (_, e) => events.Add($"{e.Type} {e.Item.ItemDefinition.Name}@{e.Item.ItemPosition}");
        Inventory.SelectedChanged += (_, e) => events.Add($"SELECT {e.LastItem?.ItemDefinition.Name ?? "-"}>{e.NewItem?.ItemDefinition.Name ?? "-"}");
    }

    private static InventoryService Inventory => InventoryServiceProvider.Instance.GetService(C1, S1);

    public void Dispose() => world.Dispose();

    private static ItemDefinition Item(string name) => ItemDefinitionServiceProvider.Instance.GetService(C1, S1).Find(name)!;

    private static Dictionary<string, int> Slots() => Inventory.Owned.Values.ToDictionary(i => i.ItemDefinition.Name, i => i.ItemPosition);

    [Fact]
    public void AFreedSlot_ShouldBeTheNextOneFilled()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.AddItem(Item("Needle"));
        Inventory.RemoveItem(Item("Duck"));
        Inventory.AddItem(Item("Thread"));

        // Duck takes slot 0 and Needle slot 1; removing Duck leaves a gap at 0, which Thread fills
        // instead of taking 2. Needle is not moved, so Thread sorts before it.
        Assert.Equal(new Dictionary<string, int> { ["Needle"] = 1, ["Thread"] = 0 }, Slots());
        Assert.Equal(new[] { "ADD Duck@0", "ADD Needle@1", "REMOVE Duck@0", "ADD Thread@0" }, events);
        Assert.Equal(new[] { "Thread", "Needle" }, Inventory.SortedOwned.Select(i => i.ItemDefinition.Name));
    }

    /// <summary>
    /// Gaps come before the end: 0, 2, 3 gives 1, while 0 to 4 without a gap gives 5. The row 3, 0,
    /// 1 shows that the positions need not be listed in order.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 2, 3 }, 1)]
    [InlineData(new[] { 3, 0, 1 }, 2)]
    [InlineData(new[] { 1, 2 }, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 5)]
    public void TheNextFreeSlot_ShouldBeTheLowestUnused(int[] positions, int expected)
    {
        // Position i goes to name i. The names have to be defined items, since undefined ones are
        // dropped on load and would leave their slot free.
        var names = new[] { "Duck", "Needle", "Thread", "Knife", "Key" };
        world.WriteDataFile(InventoryFile, System.Text.Json.JsonSerializer.Serialize(new
        {
            owned = positions.Select((p, i) => new { name = names[i], position = p }).ToArray(),
        }));
        // The constructor has already fetched the service, so the file just written is checked
        // after a restart.
        world.Restart();

        Assert.Equal(expected, Inventory.GetNextAvailablePosition());
    }

    [Fact]
    public void AddingAnOwnedItem_ShouldChangeAndRaiseNothing()
    {
        Inventory.AddItem(Item("Duck"));
        events.Clear();

        Inventory.AddItem(Item("Duck"));

        Assert.Empty(events);
        Assert.Single(Inventory.Owned);
    }

    [Fact]
    public void RemovingTheSelectedItem_ShouldClearTheSelectionBeforeTheRemoval()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.SelectedItem = Inventory.Owned["Duck"];
        events.Clear();

        Inventory.RemoveItem(Item("Duck"));

        // The selection has to go first, so a listener for the removal no longer finds the removed
        // item selected.
        Assert.Equal(new[] { "SELECT Duck>-", "REMOVE Duck@0" }, events);
        Assert.Null(Inventory.SelectedItem);
    }

    [Fact]
    public void RemovingAnItemNotOwned_ShouldChangeAndRaiseNothing()
    {
        Inventory.AddItem(Item("Duck"));
        events.Clear();

        Inventory.RemoveItem(Item("Knife"));

        Assert.Empty(events);
        Assert.Single(Inventory.Owned);
    }

    [Fact]
    public void SelectingTheSelectedItemAgain_ShouldNotifyAgain()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.SelectedItem = Inventory.Owned["Duck"];
        Inventory.SelectedItem = Inventory.Owned["Duck"];

        // The setter raises the event even when the old and the new item are the same.
        Assert.Equal(new[] { "ADD Duck@0", "SELECT ->Duck", "SELECT Duck>Duck" }, events);
    }

    [Fact]
    public void AfterARestart_ItemsShouldComeBackInTheirSlotsUnselected()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.AddItem(Item("Knife"));
        Inventory.RemoveItem(Item("Duck"));
        Inventory.SelectedItem = Inventory.Owned["Knife"];

        world.Restart();

        // Knife keeps slot 1 although slot 0 is free: loading restores positions and does not
        // close gaps. The selection is not restored.
        Assert.Equal(new Dictionary<string, int> { ["Knife"] = 1 }, Slots());
        Assert.Null(Inventory.SelectedItem);
        Assert.True(Inventory.HasItem("Knife"));
        Assert.True(Inventory.ContainsItem(Item("Knife")));
        Assert.False(Inventory.HasItem("Duck"));
    }

    [Fact]
    public void TheInventoryFile_ShouldHoldNamesAndPositions()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.AddItem(Item("Key"));

        Assert.Equal(
            "{\n  \"owned\": [\n    {\n      \"name\": \"Duck\",\n      \"position\": 0\n    },\n    {\n      \"name\": \"Key\",\n      \"position\": 1\n    }\n  ]\n}",
            world.ReadDataFile(InventoryFile).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AnUndefinedItemInTheFile_ShouldBeDroppedSilently()
    {
        // Unicorn has no definition and is dropped without a warning; Key stays in slot 3.
        world.WriteDataFile(InventoryFile, """{ "owned": [ { "name": "Unicorn", "position": 0 }, { "name": "Key", "position": 3 } ] }""");
        world.Restart();

        Assert.Equal(new Dictionary<string, int> { ["Key"] = 3 }, Slots());
        Assert.Empty(world.Logs.Warnings);
    }

    [Fact]
    public void ResetAndClear_ShouldEmptyWithoutNotifying()
    {
        Inventory.AddItem(Item("Duck"));
        Inventory.SelectedItem = Inventory.Owned["Duck"];
        events.Clear();

        Inventory.ClearFile();
        Assert.Equal("{\n  \"owned\": []\n}", world.ReadDataFile(InventoryFile).ReplaceLineEndings("\n"));
        Inventory.Reset();

        Assert.False(File.Exists(world.DataFile(InventoryFile)));
        Assert.Empty(Inventory.Owned);
        Assert.Empty(events);
        // Neither call touches the selection, so SelectedItem is still set while Owned is empty.
        // RemoveItem, by contrast, clears it.
        Assert.NotNull(Inventory.SelectedItem);
    }

    [Fact]
    public void Definitions_ShouldKeepFileOrderAndCompareByName()
    {
        var items = ItemDefinitionServiceProvider.Instance.GetService(C1, S1);

        Assert.Equal(new[] { "Duck", "Needle", "Thread", "Knife", "Key" }, items.Items.Keys);
        Assert.Equal("Prefabs/Items/Duck", items.Find("Duck")!.ResourcePath);
        // Lookup is case-sensitive, and a miss gives null without a warning.
        Assert.Null(items.Find("duck"));
        // Equality looks at the name alone: a different path, or a different position for an owned
        // item, makes no difference.
        Assert.Equal(new ItemDefinition("Duck", "elsewhere"), items.Find("Duck"));
        Assert.Equal(new OwnedItem(items.Find("Duck")!, 4), new OwnedItem(items.Find("Duck")!, 0));
        Assert.Empty(world.Logs.Warnings);
    }
}
