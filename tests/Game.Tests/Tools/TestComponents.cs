using Assets.Scripts.Content;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Tools;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// A tappable thing of the test story (in the world or on a canvas): a tap reaches its
/// checkpoint and may give an item. With <see cref="requiredItem"/> only a tap while that item
/// is selected counts, and uses the item up.
/// </summary>
public sealed class TapProbe : Component, IMouseUpAsButtonHandler, IPointerClickHandler
{
    [ContentReference(ContentKind.Checkpoint)]
    public string checkpointName = string.Empty;

    [ContentReference(ContentKind.Item)]
    public string itemName = string.Empty;

    [ContentReference(ContentKind.Item)]
    public string requiredItem = string.Empty;

    public int taps;

    public void OnMouseUpAsButton() => Tapped();

    public void OnPointerClick(PointerEventData data) => Tapped();

    private void Tapped()
    {
        taps++;
        var controller = GameController.Instance;
        var inventory = controller.InventoryService!;
        if (requiredItem.Length > 0)
        {
            if (inventory.SelectedItem?.ItemDefinition.Name != requiredItem)
            {
                return;
            }

            inventory.RemoveItem(inventory.SelectedItem.ItemDefinition);
        }

        DragProbe.Reach(checkpointName);

        if (itemName.Length > 0 && controller.ItemDefinitionService!.Find(itemName) is { } item)
        {
            inventory.AddItem(item);
        }
    }
}

/// <summary>Follows the pointer while dragged; let go near its goal, it reaches its checkpoint.</summary>
public sealed class DragProbe : Component, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    [ContentReference(ContentKind.Checkpoint)]
    public string checkpointName = string.Empty;

    public Vector2 goal;

    public int drags;

    private Vector2 grab;

    public void OnMouseDown() => grab = new Vector2(Transform.Position.X, Transform.Position.Y) - Pointer.WorldPosition;

    public void OnMouseDrag()
    {
        drags++;
        Transform.Position = new Vector3(Pointer.WorldPosition + grab, Transform.Position.Z);
    }

    public void OnMouseUp()
    {
        if (Vector2.Distance(new Vector2(Transform.Position.X, Transform.Position.Y), goal) < 0.25f)
        {
            Reach(checkpointName);
        }
    }

    internal static void Reach(string name)
    {
        var controller = GameController.Instance;
        if (controller.CheckpointService?.Find(name) is { } checkpoint)
        {
            controller.PlayerProgressService!.ReachCheckpoint(checkpoint);
        }
    }
}

/// <summary>Reaches its checkpoint when its key is pressed.</summary>
public sealed class KeyProbe : Component
{
    public Keys key;

    [ContentReference(ContentKind.Checkpoint)]
    public string checkpointName = string.Empty;

    protected override void Update()
    {
        if (Storyleaf.Engine.Input.Keyboard.WasPressed(key))
        {
            DragProbe.Reach(checkpointName);
        }
    }
}

/// <summary>A stand-in inventory bar: the owned item in position N shows in the child "SlotN".</summary>
public sealed class TestItemSlots : Component, IItemSlots
{
    public SceneObject? SlotOf(string itemName) =>
        GameController.Instance.InventoryService?.Owned.TryGetValue(itemName, out var owned) == true
            ? SceneObject.FindChild("Slot" + owned.ItemPosition)
            : null;
}

/// <summary>A slot of <see cref="TestItemSlots"/>: a tap selects the item in its position.</summary>
public sealed class TestSlot : Component, IPointerClickHandler
{
    public int index;

    public void OnPointerClick(PointerEventData data)
    {
        var inventory = GameController.Instance.InventoryService!;
        inventory.SelectedItem = inventory.SortedOwned.FirstOrDefault(item => item.ItemPosition == index);
    }
}

/// <summary>Fires animator parameters, for checks of what a component fires.</summary>
[AnimatorParameters("Ring", Bools = new[] { "Open" })]
public sealed class RingingProbe : Component
{
    public Animator? animator;

    public void Ring() => (animator ?? GetComponent<Animator>())?.SetTrigger("Ring");

    /// <summary>Called by the ringing clip.</summary>
    public void Chime()
    {
    }
}

/// <summary>Names a scene, a sprite and a text key the way story components do.</summary>
public sealed class NamingProbe : Component
{
    [ContentReference(ContentKind.Scene)]
    public string sceneName = string.Empty;

    [ContentReference(ContentKind.Sprite)]
    public string[] pictures = Array.Empty<string>();

    [ContentReference(ContentKind.TextKey)]
    public List<string> texts = new();

    /// <summary>Not marked: still recognised by its name, like the fields of classes that mark none.</summary>
    public string checkpointName = string.Empty;
}
