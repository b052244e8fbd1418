using Storyleaf.Engine.Scenes;

namespace Assets.Scripts.GameController.Inventory;

/// <summary>
/// Implemented by the inventory bar: the slot object that shows an owned item, so that
/// walkthroughs can select items by name. Null when the item is not in the bar.
/// </summary>
public interface IItemSlots
{
    SceneObject? SlotOf(string itemName);
}
