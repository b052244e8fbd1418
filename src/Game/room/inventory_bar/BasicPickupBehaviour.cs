using Assets.Scripts.Content;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.AnimationTransaction;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A scene object the player picks up: a tap plays its "PickUp" animation, and at the
/// animation's end the item goes into the inventory and the checkpoint is reached. Navigation
/// and presses on the scene are blocked while the animation plays.
/// </summary>
[AnimatorParameters("PickUp")]
public sealed class BasicPickupBehaviour : Component, IMouseUpAsButtonHandler
{
    public const string PickUpTrigger = "PickUp";

    public string itemName = string.Empty;

    public string checkpointName = string.Empty;

    public SoundManager? soundManager;

    /// <summary>Its state machine, with the trigger "PickUp"; the animation calls <see cref="PlaySound"/> and <see cref="FinishAnimation"/>.</summary>
    public Animator? animator;

    /// <summary>Open while the pick-up animation plays.</summary>
    public AnimTransaction? animationTransaction;

    public PlayerProgressService? playerProgressService;

    public ItemDefinitionService? itemDefinitionService;

    public CheckpointService? checkpointService;

    public InventoryService? inventory;

    public void OnMouseUpAsButton()
    {
        // A pick-up shown this very frame has not started yet: it has no story to give its item
        // to, so the tap is left for the next one rather than taking nothing.
        if (animationTransaction != null || inventory == null)
        {
            return;
        }

        animationTransaction = GameController.Instance.StartAnimationTransaction();
        if (animator?.controller?.FindParameter(PickUpTrigger) == null)
        {
            // Without the animation nobody would ever close the transaction and the room would stay blocked.
            Log.Warning($"Pick-up '{SceneObject.Path}' has no \"{PickUpTrigger}\" animation; the item is taken at once.");
            PlaySound();
            FinishAnimation();
            return;
        }

        animator.SetTrigger(PickUpTrigger);
    }

    public void PlaySound() => soundManager?.PlaySound();

    public void FinishAnimation()
    {
        var definition = itemDefinitionService?.Find(itemName);
        if (definition != null)
        {
            inventory?.AddItem(definition);
        }
        else
        {
            Log.Warning($"Pick-up '{SceneObject.Path}' names item '{itemName}', which the story does not define.");
        }

        var checkpoint = checkpointService?.Find(checkpointName);
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
        else
        {
            Log.Warning($"Pick-up '{SceneObject.Path}' names checkpoint '{checkpointName}', which the story does not define.");
        }

        if (animationTransaction != null)
        {
            GameController.Instance.FinishAnimationTransaction(animationTransaction);
            animationTransaction = null;
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        itemDefinitionService = controller.ItemDefinitionService;
        checkpointService = controller.CheckpointService;
        inventory = controller.InventoryService;
        animator ??= GetComponent<Animator>();
    }
}
