using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// What every story scene script shares: the story's services, taken when it starts, and the
/// few things the scripts do with them — reach a checkpoint, take an item, give one, remember
/// a value, fire the animation of their own object.
/// </summary>
public abstract class StoryScript : Component
{
    private EventHandler? progressHandler;

    protected PlayerProgressService? Progress { get; private set; }

    protected CheckpointService? Checkpoints { get; private set; }

    protected InventoryService? Inventory { get; private set; }

    protected ItemDefinitionService? Items { get; private set; }

    protected EnvironmentStorage? Environment { get; private set; }

    protected override void Start()
    {
        var controller = GameController.Instance;
        Progress = controller.PlayerProgressService;
        Checkpoints = controller.CheckpointService;
        Inventory = controller.InventoryService;
        Items = controller.ItemDefinitionService;
        Environment = controller.EnvironmentStorage;
        if (Progress == null)
        {
            Log.Warning($"{Describe()} started outside a room scene; it will do nothing.");
        }
    }

    protected override void OnDestroy()
    {
        if (progressHandler != null && Progress != null)
        {
            Progress.CheckpointsReachedChange -= progressHandler;
        }

        progressHandler = null;
    }

    /// <summary>Calls the handler on every reached checkpoint until this script is destroyed.</summary>
    protected void ListenToProgress(EventHandler handler)
    {
        if (Progress == null || progressHandler != null)
        {
            return;
        }

        progressHandler = handler;
        Progress.CheckpointsReachedChange += handler;
    }

    /// <summary>The checkpoint of that name; a name the story does not know is logged once, here.</summary>
    protected Checkpoint? FindCheckpoint(string name)
    {
        if (Checkpoints == null)
        {
            return null;
        }

        var checkpoint = Checkpoints.Find(name);
        if (checkpoint == null)
        {
            Log.Error($"{Describe()}: the story has no checkpoint named '{name}'.");
        }

        return checkpoint;
    }

    protected bool HasReached(Checkpoint? checkpoint) =>
        checkpoint != null && Progress != null && Progress.HasReached(checkpoint.Name);

    protected bool IsSolvable(Checkpoint? checkpoint) =>
        checkpoint != null && Progress != null && Progress.IsSolvable(checkpoint);

    /// <summary>Reaches the checkpoint; an unknown one (already logged) is skipped.</summary>
    protected void Reach(Checkpoint? checkpoint)
    {
        if (checkpoint != null)
        {
            Progress?.ReachCheckpoint(checkpoint);
        }
    }

    /// <summary>True while the player has selected the item of exactly that name; such a use is counted as taken.</summary>
    protected bool IsUsing(string itemName)
    {
        var using_ = Inventory.SelectedOwned() is { } selected && string.Equals(selected.ItemDefinition.Name, itemName, StringComparison.Ordinal);
        if (using_)
        {
            ItemUseTally.Note();
        }

        return using_;
    }

    /// <summary>Takes the owned item of that name from the inventory; nothing when it is not owned.</summary>
    protected void RemoveItem(string itemName)
    {
        if (Inventory != null && Inventory.Owned.TryGetValue(itemName, out var owned))
        {
            Inventory.RemoveItem(owned.ItemDefinition);
        }
    }

    /// <summary>Gives the player the item of that name; nothing when already owned.</summary>
    protected void AddItem(string itemName)
    {
        if (Inventory == null || Items == null)
        {
            return;
        }

        var definition = Items.Find(itemName);
        if (definition == null)
        {
            Log.Error($"{Describe()}: the story has no item named '{itemName}'.");
            return;
        }

        Inventory.AddItem(definition);
    }

    /// <summary>The value stored under the key, or none; an empty key reads as nothing stored.</summary>
    protected string? Recall(string key) => key.Length == 0 ? null : Environment?.Get(key, null);

    /// <summary>
    /// Stores the value under the key. An empty key is refused: scripts of several objects would
    /// otherwise overwrite each other's state under it.
    /// </summary>
    protected void Remember(string key, string value)
    {
        if (key.Length == 0)
        {
            Log.Warning($"{Describe()} has no environment key set; '{value}' is not stored.");
            return;
        }

        Environment?.Set(key, value);
    }

    protected static void Play(SoundManager? sound)
    {
        if (sound != null && !sound.IsDestroyed)
        {
            sound.PlaySound();
        }
    }

    /// <summary>Fires a trigger of the animation on this object.</summary>
    protected void Fire(string trigger)
    {
        var animator = GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning($"{Describe()} has no animator to fire '{trigger}' on.");
            return;
        }

        animator.SetTrigger(trigger);
    }

    /// <summary>Sets a flag of the animation on this object.</summary>
    protected void SetFlag(string flag, bool value)
    {
        var animator = GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning($"{Describe()} has no animator to set '{flag}' on.");
            return;
        }

        animator.SetBool(flag, value);
    }

    protected string Describe() => $"{GetType().Name} on '{SceneObject?.Path}'";
}

/// <summary>Which of the player's pointer actions a script answers.</summary>
public enum PlayerAction
{
    /// <summary>The pointer goes down on the object.</summary>
    Press = 0,

    /// <summary>A press on the object ends over it again.</summary>
    Release = 1,
}

/// <summary>A story script that answers either the press on its object or the release over it.</summary>
public abstract class TappableStoryScript : StoryScript, IMouseDownHandler, IMouseUpAsButtonHandler
{
    protected abstract PlayerAction ActsOn { get; }

    public void OnMouseDown()
    {
        if (ActsOn == PlayerAction.Press && Progress != null)
        {
            Act();
        }
    }

    public void OnMouseUpAsButton()
    {
        if (ActsOn == PlayerAction.Release && Progress != null)
        {
            Act();
        }
    }

    /// <summary>What the press or release does.</summary>
    protected abstract void Act();
}
