/*
 * Checks the inventory bar against a running frame loop and the services behind
 * GameController.Instance: how slots are sized, which picture lands in which slot, and how the
 * selection frame and label follow clicks, item changes, language and scene loads. The constructor
 * writes the item, picture and language data. A test then keeps a fixed order: Own, where used,
 * writes the saved inventory, room.Enter enters the story, and Bar builds the interface and runs a
 * frame so that the slots exist. Bar also fills the fields that the assertions read.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class InventoryBarTests : IDisposable
{
    /// <summary>
    /// Both frames have the same size, so the tests compare by reference with Assert.Same to see
    /// which one a slot shows.
    /// </summary>
    private static readonly Sprite EmptyFrame = new("Sprites/UI/SlotEmpty", new Vector2(160, 160));
    private static readonly Sprite SelectedFrame = new("Sprites/UI/SlotSelected", new Vector2(160, 160));

    private readonly RoomWorld room = new();
    /// <summary>
    /// These four stay null until Bar runs, and a second Bar call points them at the new objects.
    /// After a scene load, label and labelHolder therefore mean the second bar's label.
    /// </summary>
    private SceneObject canvas = null!;
    private SceneObject content = null!;
    private SceneObject labelHolder = null!;
    private TextLabel label = null!;

    public InventoryBarTests()
    {
        foreach (var item in new[] { "Key", "Duck", "Lamp" })
        {
            // The picture carries a Marker labelled with the item name, which is what Pictures
            // reads back. Doubled braces come out single in an interpolated string, so Key gives
            // "{ type: Marker, label: Key }".
            room.World.WriteContent($"Prefabs/Items/{item}.yaml", $"name: {item}Picture\ncomponents: [ {{ type: Marker, label: {item} }} ]\n");
        }

        room.World.WriteStoryFile(Stories.C1, Stories.S1, "items", new
        {
            items = new object[]
            {
                new { name = "Key", path = "Prefabs/Items/Key" },
                new { name = "Duck", path = "Prefabs/Items/Duck" },
                new { name = "Lamp", path = "Prefabs/Items/Lamp" },
            },
        });
        // Only Key and Duck get texts, and the tests that check a shown name select one of these
        // two.
        room.World.WriteStoryFile(Stories.C1, Stories.S1, "languages", new
        {
            texts = new object[]
            {
                new { key = "Key", languages = new { english = "Key", romanian = "Cheie", german = "Schlüssel", french = "Clé" } },
                new { key = "Duck", languages = new { english = "Duck", romanian = "Rață", german = "Ente", french = "Canard" } },
            },
        });
        PlayInput.Attach(room.Loop);
    }

    public void Dispose() => room.Dispose();

    private static InventoryService Inventory => GameController.Instance.InventoryService!;

    /// <summary>
    /// The result is taken as non-null, so the name has to be one of the three items written in the
    /// constructor, and a room has to be entered first.
    /// </summary>
    private static Assets.Scripts.GameController.Items.ItemDefinition Item(string name) => GameController.Instance.ItemDefinitionService!.Find(name)!;

    /// <summary>
    /// Writes the saved inventory, so it has to run before room.Enter. For Key at 0 the file reads
    /// {"owned":[{"name":"Key","position":0}]}. The order of the arguments is kept, and it decides
    /// which item wins when two share a position.
    /// </summary>
    private void Own(params (string Name, int Position)[] items) =>
        room.World.WriteDataFile("Chapter1/HospitalStory/inventory.json", System.Text.Json.JsonSerializer.Serialize(new
        {
            owned = items.Select(i => new { name = i.Name, position = i.Position }).ToArray(),
        }));

    /// <summary>
    /// Builds the bar by hand and runs one frame, after which itemContainers can be read. With the
    /// defaults a slot is 164 units square, so the step from one slot to the next is 164 + 10 =
    /// 174.
    /// </summary>
    private InventoryScrollViewBehaviour Bar(
        int containerCount = 6, int visible = 5, int spacing = 10, float maxWidth = 0.1f, float maxHeight = 0.8f, Vector2? reference = null)
    {
        canvas = PlayInput.Canvas(room.Loop);
        canvas.GetComponent<Canvas>()!.referenceResolution = reference ?? new Vector2(1920, 1080);
        var bar = PlayInput.Element(canvas, "InventoryBar", new Vector2(860, 0), new Vector2(100, 100));
        content = PlayInput.Element(bar, "Content", Vector2.Zero, new Vector2(100, 100), image: false);
        // Anchors and pivot sit at the top centre, so the content hangs from the bar's top edge
        // and grows downwards. The slot template is set up the same way, which puts the first slot
        // at y = 0 and later ones at negative y.
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.anchorMin = contentRect.anchorMax = new Vector2(0.5f, 1f);
        contentRect.pivot = new Vector2(0.5f, 1f);

        // The template is not added to the scene; it is only handed over as itemContainerTemplate.
        // The slots that the tests look at are the ones in itemContainers.
        var slot = new SceneObject("Slot");
        var slotRect = slot.AddComponent<RectTransform>();
        slotRect.anchorMin = slotRect.anchorMax = new Vector2(0.5f, 1f);
        slotRect.pivot = new Vector2(0.5f, 1f);
        var frame = slot.AddComponent<Image>();
        var visual = new SceneObject("Visual");
        visual.SetParent(slot, keepWorldPlacement: false);
        slot.AddComponent(new ItemBehaviour { itemFrame = frame, emptySprite = EmptyFrame, selectedSprite = SelectedFrame, itemVisualContainer = visual });

        // The bar is given only the text, yet the tests expect the text's parent, this holder, to
        // be switched off while nothing is selected.
        labelHolder = PlayInput.Element(canvas, "ItemLabel", new Vector2(860, -480), new Vector2(300, 60));
        label = PlayInput.Element(labelHolder, "Text", Vector2.Zero, new Vector2(300, 60), image: false).AddComponent<TextLabel>();

        // The fields are filled before the component is attached, so they are in place when its
        // first frame runs.
        var behaviour = (InventoryScrollViewBehaviour)bar.AddComponent(new InventoryScrollViewBehaviour
        {
            content = content,
            itemContainerTemplate = slot,
            maxWidth = maxWidth,
            maxHeight = maxHeight,
            containerCount = containerCount,
            visibleContainerCount = visible,
            spaceBetweenContainers = spacing,
            itemText = label,
        });
        room.Frames(1);
        return behaviour;
    }

    /// <summary>
    /// Gives the names of the items shown in a slot, or an empty array for an empty slot. A child
    /// without a Marker would make this throw.
    /// </summary>
    private static string[] Pictures(ItemBehaviour slot) =>
        slot.itemVisualContainer!.Children.Select(c => c.GetComponent<Marker>()!.label).ToArray();

    /// <summary>
    /// The expected side is the smaller of two limits, cut to a whole number. Row one: 1920 × 0.1 =
    /// 192 against (1080 × 0.8 - 4 × 10) / 5 = 164.8, so 164. The window is then 5 × 164 + 4 × 10 =
    /// 860, the content 6 × 164 + 5 × 10 = 1034, and slot 3 lies at -3 × 174 = -522. In the other
    /// rows the width is the tighter limit, giving 96 and 128.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.1f, 0.8f, 5, 10, 6, 164, 860, 1034, -522)]
    [InlineData(1920, 1080, 0.05f, 0.8f, 5, 10, 6, 96, 520, 626, -318)]
    [InlineData(1280, 720, 0.1f, 0.9f, 4, 8, 4, 128, 536, 536, -408)]
    public void Sizes_ShouldFollowTheReferenceResolution(
        int width, int height, float maxWidth, float maxHeight, int visible, int spacing, int count,
        int square, int windowHeight, int contentHeight, int slot3Y)
    {
        room.Enter();
        var bar = Bar(count, visible, spacing, maxWidth, maxHeight, new Vector2(width, height));

        Assert.Equal(square, bar.squareSize);
        Assert.Equal(new Vector2(square, windowHeight), bar.GetComponent<RectTransform>()!.Size);
        Assert.Equal(new Vector2(square, contentHeight), content.GetComponent<RectTransform>()!.Size);
        Assert.Equal(count, bar.itemContainers.Count);
        var slot3 = bar.itemContainers[3].GetComponent<RectTransform>()!;
        Assert.Equal(slot3Y, slot3.anchoredPosition.Y);
        Assert.Equal(new Vector2(square, square), slot3.Size);
        Assert.Equal(0f, bar.itemContainers[0].GetComponent<RectTransform>()!.anchoredPosition.Y);
    }

    /// <summary>
    /// Positions 0 and 2 leave slot 1 empty, which shows that the saved position picks the slot and
    /// not the place in the list.
    /// </summary>
    [Fact]
    public void OwnedItems_ShouldBeShownInTheirSlots()
    {
        Own(("Key", 0), ("Duck", 2));
        room.Enter();
        var bar = Bar();

        Assert.Equal(new[] { "Key" }, Pictures(bar.itemContainers[0]));
        Assert.Empty(Pictures(bar.itemContainers[1]));
        Assert.Equal(new[] { "Duck" }, Pictures(bar.itemContainers[2]));
        Assert.False(labelHolder.ActiveSelf);
    }

    /// <summary>
    /// Position 8 lies past the six slots asked for, so the count grows to 8 + 1 = 9. The last slot
    /// then sits at -1392 and the content is 1476 + 80 = 1556 high.
    /// </summary>
    [Fact]
    public void AnItemBeyondTheLastSlot_ShouldAddSlotsUpToIt()
    {
        Own(("Key", 8));
        room.Enter();
        var bar = Bar();

        Assert.Equal(9, bar.containerCount);
        Assert.Equal(9, bar.itemContainers.Count);
        Assert.Equal(new[] { "Key" }, Pictures(bar.itemContainers[8]));
        Assert.Equal(-8 * 174, bar.itemContainers[8].GetComponent<RectTransform>()!.anchoredPosition.Y);
        Assert.Equal(new Vector2(164, (164 * 9) + (10 * 8)), content.GetComponent<RectTransform>()!.Size);
    }

    /// <summary>
    /// The bar must not grow to ten million slots: Duck goes to slot 1, the gap between Key at 0
    /// and Lamp at 2, and the count stays six. The click and the removal then check that Duck
    /// answers in the slot where it is shown, not at its saved position.
    /// </summary>
    [Fact]
    public void AnAbsurdSlotPosition_ShouldWarnAndUseTheLowestFreeSlot()
    {
        Own(("Key", 0), ("Duck", 10_000_000), ("Lamp", 2));
        room.Enter();
        var bar = Bar();

        Assert.Equal(6, bar.itemContainers.Count);
        Assert.Equal(new[] { "Duck" }, Pictures(bar.itemContainers[1]));
        Assert.Contains(room.World.Logs.Warnings, w => w.Contains("'Duck' has slot position 10000000", StringComparison.Ordinal));

        // Corners 0 and 2 are diagonally opposite, so half their sum is the centre of the slot.
        var corners = bar.itemContainers[1].GetComponent<RectTransform>()!.GetWorldCorners();
        PlayInput.Click(room.Loop, (corners[0] + corners[2]) / 2f);
        room.Frames(1);
        Assert.Equal("Duck", Inventory.SelectedItem?.ItemDefinition.Name);
        Assert.True(bar.itemContainers[1].Selected);
        Assert.Equal("Duck", label.Text);

        Inventory.RemoveItem(Item("Duck"));
        room.Frames(1);
        Assert.Empty(Pictures(bar.itemContainers[1]));
        Assert.False(bar.itemContainers[1].Selected);
    }

    /// <summary>
    /// Key is shown in slot 0 only because its saved position is unusable, so it has no claim to
    /// that slot and gives way to Duck. No frame runs after AddItem, so the bar has to redraw
    /// within that call.
    /// </summary>
    [Fact]
    public void AnItemPickedUpIntoTheSlotOfAMovedOne_ShouldMoveThatOneOn()
    {
        Own(("Key", 10_000_000));
        room.Enter();
        var bar = Bar();
        Assert.Equal(new[] { "Key" }, Pictures(bar.itemContainers[0]));

        Inventory.AddItem(Item("Duck"));

        Assert.Equal(new[] { "Duck" }, Pictures(bar.itemContainers[0]));
        Assert.Equal(new[] { "Key" }, Pictures(bar.itemContainers[1]));
        // The "Replaced" warning is for two items that share a saved position; moving Key on is no
        // such clash.
        Assert.DoesNotContain(room.World.Logs.Warnings, w => w.Contains("Replaced", StringComparison.Ordinal));
    }

    /// <summary>
    /// Duck comes later in the saved list, so it is the one that stays visible in slot 1.
    /// </summary>
    [Fact]
    public void TwoItemsInOneSlot_ShouldWarnAndShowOnlyTheLater()
    {
        Own(("Key", 1), ("Duck", 1));
        room.Enter();
        var bar = Bar();

        Assert.Equal(new[] { "Duck" }, Pictures(bar.itemContainers[1]));
        Assert.Contains("Replaced an existing item at position 1", room.World.Logs.Warnings);
    }

    /// <summary>
    /// Takes the whole path from a queued pointer press to the slot, whereas a direct call to
    /// bar.Clicked skips finding what lies under the pointer.
    /// </summary>
    [Fact]
    public void TappingASlot_ShouldSelectItsItemFrameItAndNameIt()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var bar = Bar();
        var slot = bar.itemContainers[1];
        var corners = slot.GetComponent<RectTransform>()!.GetWorldCorners();

        PlayInput.Click(room.Loop, (corners[0] + corners[2]) / 2f);
        room.Frames(1);

        Assert.Equal("Duck", Inventory.SelectedItem?.ItemDefinition.Name);
        Assert.True(slot.Selected);
        Assert.Same(SelectedFrame, slot.itemFrame!.sprite);
        Assert.Same(EmptyFrame, bar.itemContainers[0].itemFrame!.sprite);
        Assert.True(labelHolder.ActiveSelf);
        Assert.Equal("Duck", label.Text);
    }

    [Fact]
    public void SelectingAnother_ShouldMoveTheFrame()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var bar = Bar();

        bar.Clicked(bar.itemContainers[0]);
        bar.Clicked(bar.itemContainers[1]);
        // Clicking the slot that is already selected has to leave it selected; a click is not a
        // toggle.
        bar.Clicked(bar.itemContainers[1]);
        room.Frames(1);

        Assert.Equal(new[] { false, true }, bar.itemContainers.Take(2).Select(s => s.Selected));
        Assert.Equal("Duck", Inventory.SelectedItem?.ItemDefinition.Name);
        Assert.Equal("Duck", label.Text);
    }

    /// <summary>
    /// Slot 3 holds no item, so clicking it leaves nothing selected. The text is emptied too, not
    /// just hidden with its holder.
    /// </summary>
    [Fact]
    public void TappingAnEmptySlot_ShouldClearTheSelectionAndHideTheLabel()
    {
        Own(("Key", 0));
        room.Enter();
        var bar = Bar();
        bar.Clicked(bar.itemContainers[0]);

        bar.Clicked(bar.itemContainers[3]);
        room.Frames(1);

        Assert.Null(Inventory.SelectedItem);
        Assert.False(bar.itemContainers[0].Selected);
        Assert.Same(EmptyFrame, bar.itemContainers[0].itemFrame!.sprite);
        Assert.False(labelHolder.ActiveSelf);
        Assert.Equal(string.Empty, label.Text);
    }

    /// <summary>
    /// Both inputs are queued and take effect only when frames run. The item is put back, not lost:
    /// Key is still the single owned entry.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("right-click")]
    public void EscOrARightClick_ShouldPutTheSelectedItemBack(string how)
    {
        Own(("Key", 0));
        room.Enter();
        var bar = Bar();
        bar.Clicked(bar.itemContainers[0]);

        if (how == "escape")
        {
            Storyleaf.Engine.Input.InputQueue.KeyDown(Microsoft.Xna.Framework.Input.Keys.Escape);
        }
        else
        {
            // The bar is centred at x = 960 + 860 = 1820, so this press misses it and still has to
            // clear the selection.
            Storyleaf.Engine.Input.InputQueue.SecondaryPress(new Vector2(400, 400));
        }

        room.Frames(2);

        Assert.Null(Inventory.SelectedItem);
        Assert.False(bar.itemContainers[0].Selected);
        Assert.False(labelHolder.ActiveSelf);
        Assert.Equal("Key", Assert.Single(Inventory.SortedOwned).ItemDefinition.Name);
    }

    /// <summary>
    /// The second bar is never clicked. It has to take frame and label from the selection that the
    /// inventory still holds.
    /// </summary>
    [Fact]
    public void TheSelection_ShouldSurviveASceneLoad()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var first = Bar();
        first.Clicked(first.itemContainers[1]);

        room.Loop.NewScene("HospitalCorridor");
        room.Enter("Corridor");
        var second = Bar();

        Assert.True(second.itemContainers[1].Selected);
        Assert.Equal("Duck", label.Text);
        Assert.True(labelHolder.ActiveSelf);
    }

    /// <summary>
    /// Reset drops both items and only Key is picked up again, so a new bar must not show the name
    /// or frame of the lost Duck.
    /// </summary>
    [Fact]
    public void ASelectionNoLongerOwnedAfterAReset_ShouldShowNoLabelNorFrame()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var first = Bar();
        first.Clicked(first.itemContainers[1]);
        Inventory.Reset();
        Inventory.AddItem(Item("Key"));

        room.Loop.NewScene("HospitalCorridor");
        room.Enter("Corridor");
        var second = Bar();

        Assert.Equal(new[] { "Key" }, Pictures(second.itemContainers[0]));
        Assert.DoesNotContain(second.itemContainers, slot => slot.Selected);
        Assert.False(labelHolder.ActiveSelf);
        Assert.Equal(string.Empty, label.Text);
    }

    /// <summary>
    /// Removal empties the slot but keeps it: the count is still six.
    /// </summary>
    [Fact]
    public void RemovingTheSelectedItem_ShouldEmptyItsSlotClearTheFrameAndHideTheLabel()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var bar = Bar();
        bar.Clicked(bar.itemContainers[1]);

        Inventory.RemoveItem(Item("Duck"));
        room.Frames(1);

        Assert.Empty(Pictures(bar.itemContainers[1]));
        Assert.False(bar.itemContainers[1].Selected);
        Assert.Same(EmptyFrame, bar.itemContainers[1].itemFrame!.sprite);
        Assert.False(labelHolder.ActiveSelf);
        Assert.Equal(6, bar.itemContainers.Count);
    }

    /// <summary>
    /// The bar reacts to a removal that doesn't concern the selection, and that must not wipe
    /// Duck's name from the label.
    /// </summary>
    [Fact]
    public void RemovingAnotherItem_ShouldKeepTheSelectedItemsName()
    {
        Own(("Key", 0), ("Duck", 1));
        room.Enter();
        var bar = Bar();
        bar.Clicked(bar.itemContainers[1]);

        Inventory.RemoveItem(Item("Key"));

        Assert.Empty(Pictures(bar.itemContainers[0]));
        Assert.True(labelHolder.ActiveSelf);
        Assert.Equal("Duck", label.Text);
    }

    /// <summary>
    /// With 0 and 2 taken, the lowest free slot is the gap at 1, not the next one after the last
    /// item.
    /// </summary>
    [Fact]
    public void AnItemPickedUpWhileShown_ShouldAppearInTheLowestFreeSlot()
    {
        Own(("Key", 0), ("Duck", 2));
        room.Enter();
        var bar = Bar();

        Inventory.AddItem(Item("Lamp"));

        Assert.Equal(new[] { "Lamp" }, Pictures(bar.itemContainers[1]));
    }

    /// <summary>
    /// The label is read straight after SetLanguage, with no frame in between, so the bar has to
    /// translate it during that call.
    /// </summary>
    [Theory]
    [InlineData("german", "Schlüssel")]
    [InlineData("romanian", "Cheie")]
    [InlineData("french", "Clé")]
    public void ChangingTheLanguage_ShouldTranslateTheLabelAtOnce(string language, string expected)
    {
        Own(("Key", 0));
        room.Enter();
        var bar = Bar();
        bar.Clicked(bar.itemContainers[0]);
        Assert.Equal("Key", label.Text);

        PlayerPrefsService.Instance.SetLanguage(language);

        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The services outlive the bar, so a handler left behind would keep calling into a destroyed
    /// object. The count of 1 beforehand proves that the bar did subscribe, which gives the later 0
    /// its meaning.
    /// </summary>
    [Fact]
    public void ADestroyedBar_ShouldStopListening()
    {
        room.Enter();
        var bar = Bar();
        var inventory = Inventory;
        Assert.Equal(1, Subscribers.Count(inventory, nameof(InventoryService.InventoryChanged)));

        Objects.Destroy(bar.SceneObject);
        room.Frames(1);

        Assert.Equal(0, Subscribers.Count(inventory, nameof(InventoryService.InventoryChanged)));
        Assert.Equal(0, Subscribers.Count(inventory, nameof(InventoryService.SelectedChanged)));
        Assert.Equal(0, Subscribers.Count(PlayerPrefsService.Instance, nameof(PlayerPrefsService.LanguageChanged)));
    }
}
