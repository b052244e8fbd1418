/*
 * Takes the selected inventory item on a click if its name equals minuteHandItem, then reports a
 * checkpoint as reached. Start must run first, since it fetches the services and looks the
 * checkpoint up by name. The class changes no picture itself; its results are the removed item and
 * the recorded progress.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;

/// <summary>A clock that lost its minute hand: the hand used on it mends it.</summary>
public sealed class NonFunctionalClock : Component, IMouseUpAsButtonHandler, ITakesItems
{
    public const string DefaultMinuteHandItem = "MinuteHand";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public string minuteHandItem = DefaultMinuteHandItem;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public InventoryService? inventoryService;

    /// <summary>
    /// Ordinal comparison makes case count: "minutehand" does not match "MinuteHand".
    /// </summary>
    public bool Accepts(string itemName) => string.Equals(itemName, minuteHandItem, StringComparison.Ordinal);

    public void OnMouseUpAsButton()
    {
        if (inventoryService.SelectedOwned() is not { } selected || !Accepts(selected.ItemDefinition.Name))
        {
            return;
        }

        ItemUseTally.Note();
        // Removal comes before the report below, so code that reacts to the checkpoint runs after
        // the item was taken.
        inventoryService!.RemoveItem(selected.ItemDefinition);
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        inventoryService = controller.InventoryService;
        checkpoint = checkpointService?.Find(checkpointName);
    }
}
