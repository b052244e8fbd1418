using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A scene object that takes items: pressed while an accepted item is selected, it reaches the
/// checkpoint paired with that item and consumes the item. One item name may be paired with
/// several checkpoints; each use reaches the first of them still open.
/// </summary>
public sealed class ItemPlacerBehaviour : Component, IMouseDownHandler, ITakesItems
{
    public string[] itemNames = Array.Empty<string>();

    /// <summary>Paired by index with <see cref="itemNames"/>.</summary>
    public string[] checkpointNames = Array.Empty<string>();

    /// <summary>Played when an item is taken; optional. A wrong item gets no feedback.</summary>
    public SoundManager? soundManager;

    /// <summary>The definitions the names resolve to, in order; none for a name the story lacks.</summary>
    public List<ItemDefinition?> items = new();

    public List<Checkpoint?> checkpoints = new();

    public PlayerProgressService? playerProgressService;

    public ItemDefinitionService? itemDefinitionService;

    public CheckpointService? checkpointService;

    public InventoryService? inventory;

    public bool Accepts(string itemName) => itemNames.Contains(itemName, StringComparer.Ordinal);

    public void OnMouseDown()
    {
        var index = GetIndex();
        if (index != -1)
        {
            AddItem(index);
        }
    }

    /// <summary>The first pair whose item is the selected one and whose checkpoint is still open, or -1.</summary>
    public int GetIndex()
    {
        var selected = inventory.SelectedOwned();
        if (selected == null || playerProgressService == null)
        {
            return -1;
        }

        var pairs = Math.Min(items.Count, checkpoints.Count);
        for (var i = 0; i < pairs; i++)
        {
            if (items[i] is { } item && checkpoints[i] is { } checkpoint
                && item.Name == selected.ItemDefinition.Name && !playerProgressService.HasReached(checkpoint.Name))
            {
                return i;
            }
        }

        return -1;
    }

    public void AddItem(int index)
    {
        if (index < 0 || index >= Math.Min(items.Count, checkpoints.Count) || items[index] is not { } item || checkpoints[index] is not { } checkpoint)
        {
            return;
        }

        ItemUseTally.Note();
        playerProgressService?.ReachCheckpoint(checkpoint);
        inventory?.RemoveItem(item);
        soundManager?.PlaySound();
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        itemDefinitionService = controller.ItemDefinitionService;
        checkpointService = controller.CheckpointService;
        inventory = controller.InventoryService;

        if (checkpointNames.Length != itemNames.Length)
        {
            Log.Warning("ItemNames and CheckpointNames list are of unequal length.");
        }

        items = itemNames.Select(name => Resolve<ItemDefinition>(name, "item", itemDefinitionService == null ? null : itemDefinitionService.Find)).ToList();
        checkpoints = checkpointNames.Select(name => Resolve<Checkpoint>(name, "checkpoint", checkpointService == null ? null : checkpointService.Find)).ToList();
    }

    private T? Resolve<T>(string name, string kind, Func<string, T?>? find)
        where T : class
    {
        if (find == null)
        {
            return null;
        }

        var found = find(name);
        if (found == null)
        {
            Log.Warning($"Item placer '{SceneObject.Path}' names {kind} '{name}', which the story does not define.");
        }

        return found;
    }
}
