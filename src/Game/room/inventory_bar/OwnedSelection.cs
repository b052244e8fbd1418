using Assets.Scripts.GameController.Inventory;

/// <summary>
/// The selected item, only while the player still owns it. A selection outlives what it
/// points at (a story reset empties the inventory but not the selection), so every use asks
/// through here rather than reading the selection directly.
/// </summary>
public static class OwnedSelection
{
    public static OwnedItem? SelectedOwned(this InventoryService? inventory) =>
        inventory?.SelectedItem is { } selected && inventory.HasItem(selected.ItemDefinition.Name) ? selected : null;
}
