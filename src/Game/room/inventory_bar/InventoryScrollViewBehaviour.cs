using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Keyboard = Storyleaf.Engine.Input.Keyboard;

/// <summary>
/// The vertical inventory bar: one square slot per inventory position, the owned items' pictures
/// in their slots, the selected item framed and its name in a label. It only mirrors the
/// story's inventory and is rebuilt from it whenever a room scene loads.
/// </summary>
public sealed class InventoryScrollViewBehaviour : Component, IItemSlots
{
    private static readonly Vector2 DefaultReference = new(1920, 1080);

    /// <summary>The scrolled rectangle that holds the slots.</summary>
    public SceneObject? content;

    /// <summary>One slot, carrying an <see cref="ItemBehaviour"/>.</summary>
    public SceneObject? itemContainerTemplate;

    /// <summary>The largest slot width, as a share of the reference width.</summary>
    public float maxWidth;

    /// <summary>The largest height of the visible window, as a share of the reference height.</summary>
    public float maxHeight;

    public int containerCount;

    public int visibleContainerCount;

    /// <summary>The gap between two slots, in interface units.</summary>
    public int spaceBetweenContainers;

    /// <summary>Shows the selected item's name; its parent is shown only while an item is selected.</summary>
    public TextLabel? itemText;

    /// <summary>Played when the player taps a slot that holds an item; optional.</summary>
    public SoundManager? soundManager;

    public List<ItemBehaviour> itemContainers = new();

    public int squareSize;

    public float screenWidth;

    public float screenHeight;

    public InventoryService? inventoryService;

    public LanguageService? languageService;

    public PlayerPrefsService? playerPrefsService;

    /// <summary>A tap on a slot: select its item (an empty slot clears the selection).</summary>
    public void Clicked(ItemBehaviour item)
    {
        if (inventoryService == null)
        {
            return;
        }

        if (item.Item != null)
        {
            soundManager?.PlaySound();
        }

        inventoryService.SelectedItem = item.Item;
        SetItemText(item.Item);
    }

    public void SetItemText(OwnedItem? ownedItem)
    {
        if (itemText == null)
        {
            return;
        }

        var holder = itemText.SceneObject.Parent ?? itemText.SceneObject;
        if (ownedItem == null)
        {
            itemText.Text = string.Empty;
            holder.SetActive(false);
            return;
        }

        holder.SetActive(true);
        itemText.Text = languageService?.GetText(ownedItem.ItemDefinition.Name) ?? ownedItem.ItemDefinition.Name;
    }

    /// <summary>
    /// More slots than a story could ever fill; a stored position beyond them is a damaged
    /// file, and growing the bar to it would take minutes and gigabytes.
    /// </summary>
    public const int MaxSlots = 100;

    public void AddToInventory(OwnedItem item)
    {
        var position = item.ItemPosition;
        if (position < 0)
        {
            Log.Warning($"Item '{item.ItemDefinition.Name}' has no valid slot position ({position}).");
            return;
        }

        if (position >= MaxSlots)
        {
            position = LowestFreeSlot();
            Log.Warning($"Item '{item.ItemDefinition.Name}' has slot position {item.ItemPosition}, beyond the last slot ({MaxSlots - 1}); it is shown in slot {position}.");
        }

        GrowTo(position);
        var slot = itemContainers[position];
        if (slot.Item != null && slot.Item.ItemPosition != position)
        {
            // A moved item yields the slot to its rightful owner and takes the next free one.
            var moved = slot.Item;
            slot.Item = null;
            var free = LowestFreeSlot(except: position);
            GrowTo(free);
            itemContainers[free].Item = moved;
            itemContainers[free].Selected = moved.Equals(inventoryService?.SelectedItem);
        }

        if (slot.Item != null)
        {
            Log.Warning(string.Format("Replaced an existing item at position {0}", position));
        }

        slot.Item = item;
        if (item.Equals(inventoryService?.SelectedItem))
        {
            slot.Selected = true;
        }
    }

    private void GrowTo(int position)
    {
        if (position >= itemContainers.Count)
        {
            var missing = position - itemContainers.Count + 1;
            containerCount += missing;
            SupplimentContainerSpaces(missing);
            SetContentSize();
        }
    }

    private int LowestFreeSlot(int except = -1)
    {
        for (var i = 0; i < itemContainers.Count; i++)
        {
            if (i != except && itemContainers[i].Item == null)
            {
                return i;
            }
        }

        return itemContainers.Count;
    }

    public void RemoveFromInventory(OwnedItem item)
    {
        if (SlotHolding(item) is { } slot)
        {
            slot.Item = null;
        }

        // The label follows the selection: it hides when the removed item was the selected one
        // (the inventory clears that first) and keeps another selected item's name.
        SetItemText(inventoryService.SelectedOwned());
    }

    public void OnInventoryChanged(object? sender, InventoryChangedEventArgs e)
    {
        if (e.Type == ChangeType.ADD)
        {
            AddToInventory(e.Item);
        }
        else
        {
            RemoveFromInventory(e.Item);
        }
    }

    public void OnSelectedItemChanged(object? sender, SelectedItemChangedEventArgs e)
    {
        if (e.LastItem != null && SlotHolding(e.LastItem) is { } last)
        {
            last.Selected = false;
        }

        if (e.NewItem != null && SlotHolding(e.NewItem) is { } next)
        {
            next.Selected = true;
        }

        // Whoever changed the selection, the label names the selected item.
        SetItemText(inventoryService.SelectedOwned());
    }

    public void OnLanguageChanged(object? sender, EventArgs e) => SetItemText(inventoryService.SelectedOwned());

    /// <summary>The slot that shows the owned item of that name, or null.</summary>
    public SceneObject? SlotOf(string itemName) =>
        itemContainers.FirstOrDefault(slot => slot.Item?.ItemDefinition.Name == itemName)?.SceneObject;

    public ItemBehaviour? InstantiateEmptyItemContainer(int pos, int width, int height)
    {
        if (itemContainerTemplate == null)
        {
            return null;
        }

        var copy = Objects.Instantiate(itemContainerTemplate, content ?? SceneObject);
        copy.SetActive(true);
        var slot = copy.GetComponent<ItemBehaviour>();
        if (slot == null)
        {
            Log.Error("The inventory slot template has no ItemBehaviour.");
            Objects.DestroyImmediate(copy);
            return null;
        }

        slot.SetSize(width, height);
        slot.SetY(pos * (width + spaceBetweenContainers));
        slot.InvBehaviour = this;
        return slot;
    }

    public void SupplimentContainerSpaces(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var slot = InstantiateEmptyItemContainer(itemContainers.Count, squareSize, squareSize);
            if (slot == null)
            {
                return;
            }

            itemContainers.Add(slot);
        }
    }

    /// <summary>Slot size from the reference resolution; the window shows the visible slots, the content holds all.</summary>
    public void ComputeSize()
    {
        var visible = Math.Max(1, visibleContainerCount);
        var space = spaceBetweenContainers;
        var byWidth = (int)(screenWidth * maxWidth);
        var byHeight = (int)(((screenHeight * maxHeight) - (space * (visible - 1))) / visible);
        squareSize = Math.Min(byWidth, byHeight);
        GetComponent<RectTransform>()?.SetSize(new Vector2(squareSize, (squareSize * visible) + (space * (visible - 1))));
        SetContentSize();
    }

    protected override void Start()
    {
        var canvas = GetComponent<RectTransform>()?.RootCanvas ?? SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            Log.Warning("The inventory bar is on no canvas; its slots are sized for 1920 x 1080.");
        }

        var reference = canvas?.referenceResolution ?? DefaultReference;
        screenWidth = reference.X;
        screenHeight = reference.Y;
        ComputeSize();

        var controller = GameController.Instance;
        inventoryService = controller.InventoryService;
        languageService = controller.LanguageService;
        playerPrefsService = controller.PlayerPrefsService;
        if (playerPrefsService != null)
        {
            playerPrefsService.LanguageChanged += OnLanguageChanged;
        }

        SupplimentContainerSpaces(containerCount);
        if (inventoryService == null)
        {
            Log.Warning("The inventory bar found no inventory: the scene is not shown as a room scene.");
            SetItemText(null);
            return;
        }

        foreach (var item in inventoryService.SortedOwned)
        {
            AddToInventory(item);
        }

        inventoryService.InventoryChanged += OnInventoryChanged;
        inventoryService.SelectedChanged += OnSelectedItemChanged;
        SetItemText(inventoryService.SelectedOwned());
    }

    /// <summary>
    /// Esc or a right-click puts the selected item back: players try those before an empty slot.
    /// [ and ] (a gamepad's shoulder buttons) step the selection through the items, round and round.
    /// </summary>
    protected override void Update()
    {
        if (inventoryService?.SelectedItem != null && (Keyboard.WasPressed(Keys.Escape) || Pointer.WasSecondaryPressed))
        {
            inventoryService.SelectedItem = null;
        }

        var step = (Keyboard.WasPressed(Keys.OemCloseBrackets) ? 1 : 0) - (Keyboard.WasPressed(Keys.OemOpenBrackets) ? 1 : 0);
        if (step != 0 && inventoryService != null && inventoryService.SortedOwned is { Count: > 0 } owned)
        {
            var index = inventoryService.SelectedItem is { } selected ? owned.IndexOf(selected) : (step > 0 ? -1 : owned.Count);
            var next = owned[((index + step) % owned.Count + owned.Count) % owned.Count];
            soundManager?.PlaySound();
            inventoryService.SelectedItem = next;
            SetItemText(next);
        }
    }

    protected override void OnDestroy()
    {
        if (playerPrefsService != null)
        {
            playerPrefsService.LanguageChanged -= OnLanguageChanged;
        }

        if (inventoryService != null)
        {
            inventoryService.InventoryChanged -= OnInventoryChanged;
            inventoryService.SelectedChanged -= OnSelectedItemChanged;
        }
    }

    // By the item, not its stored position: an item with a damaged position sits elsewhere.
    private ItemBehaviour? SlotHolding(OwnedItem item) =>
        itemContainers.FirstOrDefault(slot => item.Equals(slot.Item));

    private void SetContentSize()
    {
        var rect = content?.GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }

        var count = Math.Max(0, containerCount);
        rect.SetSize(new Vector2(squareSize, (squareSize * count) + (spaceBetweenContainers * Math.Max(0, count - 1))));
    }
}
