/*
 * Tracks which items a story's player carries, which slot each one occupies and which one is
 * selected. The repository keeps the owned items by name and writes its JSON file after each
 * change, but raises no events. The service assigns slots, ignores repeated adds and removals, and
 * notifies listeners, so changes that the user interface must notice go through it. Saved names
 * are resolved against the story's item definitions, which is why the providers build the chain
 * from definitions to repository to service.
 */
using System.Text.Json.Serialization;
using Assets.Scripts.GameController.Items;

namespace Assets.Scripts.GameController.Inventory;

/// <summary>The inventory file: owned items and their slots.</summary>
public sealed class InventoryFileJSON
{
    public List<OwnedItemJSON> owned = new();
}

public sealed class OwnedItemJSON
{
    [JsonRequired]
    public string name = string.Empty;

    /// <summary>
    /// Required, because a missing position would otherwise load as 0, the default of int, and put
    /// the item in the first slot.
    /// </summary>
    [JsonRequired]
    public int position;
}

/// <summary>An item the player carries, in a slot of the inventory bar (from 0).</summary>
public sealed class OwnedItem : IEquatable<OwnedItem>
{
    public OwnedItem(ItemDefinition itemDefinition, int itemPosition)
    {
        ItemDefinition = itemDefinition;
        ItemPosition = itemPosition;
    }

    public ItemDefinition ItemDefinition { get; }

    public int ItemPosition { get; }

    // The slot is not part of the identity: an item is owned once, wherever it sits.
    public bool Equals(OwnedItem? other) => other is not null && other.ItemDefinition.Equals(ItemDefinition);

    public override bool Equals(object? obj) => Equals(obj as OwnedItem);

    /// <summary>
    /// Uses the definition only, in step with Equals: records of one item in slots 0 and 3 are
    /// equal, so they must hash alike.
    /// </summary>
    public override int GetHashCode() => ItemDefinition.GetHashCode();

    public override string ToString() => $"{ItemDefinition.Name}@{ItemPosition}";
}

public enum ChangeType
{
    ADD = 0,
    REMOVE = 1,
}

/// <summary>
/// On REMOVE the item is the record just taken out, so its ItemPosition tells which slot became
/// free.
/// </summary>
public sealed class InventoryChangedEventArgs : EventArgs
{
    public InventoryChangedEventArgs(ChangeType type, OwnedItem item)
    {
        Type = type;
        Item = item;
    }

    public ChangeType Type { get; }

    public OwnedItem Item { get; }
}

/// <summary>
/// Either side can be null: null to an item is a selection, an item to null a deselection. Both
/// sides hold the same item when the selection is written again unchanged.
/// </summary>
public sealed class SelectedItemChangedEventArgs : EventArgs
{
    public SelectedItemChangedEventArgs(OwnedItem? lastItem, OwnedItem? newItem)
    {
        LastItem = lastItem;
        NewItem = newItem;
    }

    public OwnedItem? LastItem { get; }

    public OwnedItem? NewItem { get; }
}

/// <summary>The items a story's player owns, mirrored in "C/S/inventory.json".</summary>
public sealed class InventoryRepository : ProgressRepository<InventoryFileJSON>
{
    private readonly ItemDefinitionRepository itemDefinitionRepository;
    /// <summary>
    /// Keyed by item name. The order of the entries is not the slot order; SortedOwned gives that.
    /// </summary>
    private readonly OrderedDictionary<string, OwnedItem> data = new();

    public InventoryRepository(ItemDefinitionRepository itemDefinitionRepository, string fileStoragePath)
        : base(fileStoragePath)
    {
        this.itemDefinitionRepository = itemDefinitionRepository;
        // Needs the definitions assigned above, because LoadData resolves saved names through
        // them.
        LoadData();
    }

    public IReadOnlyDictionary<string, OwnedItem> Owned => data;

    public void AddItem(OwnedItem ownedItem)
    {
        // An item that is already owned keeps its record and slot, and the file is not written.
        if (data.TryAdd(ownedItem.ItemDefinition.Name, ownedItem))
        {
            WriteToFile();
        }
    }

    public void RemoveItem(OwnedItem ownedItem)
    {
        // Goes by name alone, so the slot in the passed record does not matter. An absent name
        // causes no write.
        if (data.Remove(ownedItem.ItemDefinition.Name))
        {
            WriteToFile();
        }
    }

    public override void LoadData()
    {
        data.Clear();
        foreach (var element in ReadFromFile().owned)
        {
            var definition = itemDefinitionRepository.Find(element.name);
            // An item without a definition is skipped, which leaves its slot free.
            if (definition != null)
            {
                // For a repeated name the first entry wins, with its slot.
                data.TryAdd(definition.Name, new OwnedItem(definition, element.position));
            }
        }
    }

    public override InventoryFileJSON DataToJson() => new()
    {
        owned = data.Values.Select(item => new OwnedItemJSON { name = item.ItemDefinition.Name, position = item.ItemPosition }).ToList(),
    };

    public void Reset() => DeleteFileAndReload();

    public void ClearFile()
    {
        data.Clear();
        WriteToFile();
    }
}

/// <summary>A story's inventory: owned items in slots, and the one selected for use (not saved).</summary>
public sealed class InventoryService
{
    private readonly InventoryRepository repository;
    private OwnedItem? selectedItem;

    public InventoryService(InventoryRepository repository) => this.repository = repository;

    public event EventHandler<InventoryChangedEventArgs>? InventoryChanged;

    public event EventHandler<SelectedItemChangedEventArgs>? SelectedChanged;

    public IReadOnlyDictionary<string, OwnedItem> Owned => repository.Owned;

    /// <summary>
    /// Sorted anew on each read. OrderBy is stable, so items that share a slot stay in dictionary
    /// order.
    /// </summary>
    public List<OwnedItem> SortedOwned => Owned.Values.OrderBy(item => item.ItemPosition).ToList();

    public string FileStoragePath => repository.FileStoragePath;

    /// <summary>Raises <see cref="SelectedChanged"/> on every write, also when nothing changes.</summary>
    public OwnedItem? SelectedItem
    {
        get => selectedItem;
        set
        {
            // Kept so that the event can carry both items. The field changes before the event, so
            // a handler that reads SelectedItem gets the new value.
            var last = selectedItem;
            selectedItem = value;
            SelectedChanged?.Invoke(this, new SelectedItemChangedEventArgs(last, value));
        }
    }

    public bool HasItem(string name) => Owned.ContainsKey(name);

    public bool ContainsItem(ItemDefinition item) => HasItem(item.Name);

    /// <summary>The lowest slot, from 0 up, that no owned item uses.</summary>
    public int GetNextAvailablePosition()
    {
        var position = 0;
        // Relies on ascending slots: 0, 1, 3 gives 2, because 3 never equals 2, and an empty
        // inventory gives 0. Unsorted, slots 1, 0 would give 1, which is taken. A shared slot does
        // no harm: 0, 0, 1 gives 2.
        foreach (var item in SortedOwned)
        {
            if (item.ItemPosition == position)
            {
                position++;
            }
        }

        return position;
    }

    public void AddItem(ItemDefinition item)
    {
        // Without this check a repeated add would announce a record that the repository had
        // refused to store.
        if (ContainsItem(item))
        {
            return;
        }

        // The slot is chosen before the item is stored, so the new item does not count as
        // occupying one.
        var owned = new OwnedItem(item, GetNextAvailablePosition());
        repository.AddItem(owned);
        InventoryChanged?.Invoke(this, new InventoryChangedEventArgs(ChangeType.ADD, owned));
    }

    /// <summary>Removes the item; other items keep their slots.</summary>
    public void RemoveItem(ItemDefinition item)
    {
        // Fetches the stored record, because the definition does not know the slot and the event
        // has to carry it.
        if (!Owned.TryGetValue(item.Name, out var owned))
        {
            return;
        }

        repository.RemoveItem(owned);
        // Equals returns false for null, so nothing happens without a selection. Deselecting comes
        // after the removal and before the REMOVE event: SelectedChanged handlers find the item
        // gone from Owned, and the selection is cleared before InventoryChanged is raised.
        if (owned.Equals(selectedItem))
        {
            SelectedItem = null;
        }

        InventoryChanged?.Invoke(this, new InventoryChangedEventArgs(ChangeType.REMOVE, owned));
    }

    public void ClearFile() => repository.ClearFile();

    public void Reset() => repository.Reset();
}

/// <summary>
/// The definitions must come from the same chapter and story, since the names in the saved file are
/// looked up in them.
/// </summary>
public sealed class InventoryRepositoryProvider : StoryProvider<InventoryRepositoryProvider, InventoryRepository>
{
    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new InventoryRepository(
            ItemDefinitionRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder),
            StoryFiles.Progress(chapterFolder, storyFolder, "inventory.json")));

    public InventoryRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

public sealed class InventoryServiceProvider : StoryProvider<InventoryServiceProvider, InventoryService>
{
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new InventoryService(
            InventoryRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder)));

    public InventoryService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
