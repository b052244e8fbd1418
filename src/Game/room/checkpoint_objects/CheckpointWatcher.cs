using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The shape the checkpoint-driven objects share: take the story's services when starting,
/// recompute on every reached checkpoint, stop listening when destroyed.
/// </summary>
public abstract class CheckpointWatcher : Component
{
    public PlayerProgressService? playerProgressService;
    public CheckpointService? checkpointService;

    /// <summary>Recomputes what the object should show; displaying may wait for the next frame.</summary>
    public abstract void ComputeProgress();

    public void OnProgressChanged(object? sender, EventArgs e) => ComputeProgress();

    protected override void Start()
    {
        playerProgressService = GameController.Instance.PlayerProgressService;
        checkpointService = GameController.Instance.CheckpointService;
        if (playerProgressService != null)
        {
            playerProgressService.CheckpointsReachedChange += OnProgressChanged;
        }

        Resolve();
        ComputeProgress();
    }

    /// <summary>Finds the checkpoints named in the fields.</summary>
    protected abstract void Resolve();

    protected override void OnDestroy()
    {
        if (playerProgressService != null)
        {
            playerProgressService.CheckpointsReachedChange -= OnProgressChanged;
        }
    }

    /// <summary>Destroys every child, then shows a fresh copy of the template (if any) at this object's place, unrotated.</summary>
    public void ReplaceChild(SceneObject? template)
    {
        // Gone at once, so that the new copy is the only child from this frame on.
        foreach (var child in SceneObject.Children.ToArray())
        {
            Objects.DestroyImmediate(child);
        }

        if (template == null)
        {
            return;
        }

        var copy = Objects.Instantiate(template, SceneObject);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = 0f;
    }
}

/// <summary>Shows its object only once a checkpoint is reached.</summary>
public sealed class CheckpointEnabler : CheckpointWatcher
{
    public string checkpointName = string.Empty;
    public Checkpoint? checkpoint;

    public override void ComputeProgress() =>
        SceneObject.SetActive(playerProgressService?.HasReached(checkpoint?.Name ?? checkpointName) ?? false);

    protected override void Resolve() => checkpoint = checkpointService?.Find(checkpointName);
}

/// <summary>Shows one of three templates as its child: before, while and after its checkpoint can be solved.</summary>
public sealed class CheckpointPuzzle : CheckpointWatcher
{
    public enum State
    {
        NOT_UNLOCKED = 0,
        SOLVABLE = 1,
        SOLVED = 2,
    }

    public string checkpointName = string.Empty;
    public SceneObject? notUnlocked;
    public SceneObject? solvable;
    public SceneObject? solved;
    public State state = State.NOT_UNLOCKED;
    public State oldState = State.NOT_UNLOCKED;
    public bool firstRender = true;
    public Checkpoint? checkpoint;

    private readonly Dictionary<State, SceneObject?> templates = new();

    public override void ComputeProgress()
    {
        if (checkpoint == null || playerProgressService == null)
        {
            state = State.NOT_UNLOCKED;
        }
        else if (playerProgressService.HasReached(checkpointName))
        {
            state = State.SOLVED;
        }
        else
        {
            state = checkpoint.Required.All(r => playerProgressService.HasReached(r.Name)) ? State.SOLVABLE : State.NOT_UNLOCKED;
        }
    }

    /// <summary>A new state replaces the shown copy only when its template is a different object.</summary>
    public bool ShouldReplace(State oldState, State newState) =>
        oldState != newState && !ReferenceEquals(Template(oldState), Template(newState));

    protected override void Start()
    {
        templates[State.NOT_UNLOCKED] = notUnlocked;
        templates[State.SOLVABLE] = solvable;
        templates[State.SOLVED] = solved;
        base.Start();
    }

    protected override void Resolve() => checkpoint = checkpointService?.Find(checkpointName);

    protected override void Update()
    {
        if (firstRender || ShouldReplace(oldState, state))
        {
            ReplaceChild(Template(state));
            firstRender = false;
        }

        oldState = state;
    }

    private SceneObject? Template(State s) => templates.TryGetValue(s, out var template) ? template : null;
}

/// <summary>Shows a template while at least one of several checkpoints can be solved.</summary>
public sealed class MultipleSolvableCheckpoint : CheckpointWatcher
{
    public string[] checkpointNames = Array.Empty<string>();
    public SceneObject? solvable;
    public List<Checkpoint> checkpoints = new();
    public bool shouldRender;
    public bool oldShouldRender;

    public override void ComputeProgress() =>
        shouldRender = playerProgressService != null && checkpoints.Any(playerProgressService.IsSolvable);

    protected override void Resolve() =>
        checkpoints = checkpointNames.Select(name => checkpointService?.Find(name)).OfType<Checkpoint>().ToList();

    protected override void Update()
    {
        if (shouldRender == oldShouldRender)
        {
            return;
        }

        ReplaceChild(shouldRender ? solvable : null);
        oldShouldRender = shouldRender;
    }
}

/// <summary>
/// For trying a scene at a point of the story: replaces the story's progress and inventory by
/// the state of having just reached a checkpoint and owning the given items.
/// </summary>
public sealed class CheckpointSetterBehaviour : Component
{
    public string lastCheckpointName = string.Empty;
    public string[] itemNames = Array.Empty<string>();
    public CheckpointService? checkpointService;
    public PlayerProgressService? playerProgressService;
    public Assets.Scripts.GameController.Items.ItemDefinitionService? itemDefinitionService;
    public Assets.Scripts.GameController.Inventory.InventoryService? inventoryService;

    /// <summary>Reaches every predecessor first, depth first in the order of the requirement lists.</summary>
    public void ReachCheckpoint(Checkpoint checkpoint)
    {
        foreach (var required in checkpoint.Required)
        {
            ReachCheckpoint(required);
            playerProgressService!.ReachCheckpoint(required);
        }

        playerProgressService!.ReachCheckpoint(checkpoint);
    }

    public void AddToInventory()
    {
        foreach (var name in itemNames)
        {
            var item = itemDefinitionService?.Find(name);
            if (item != null)
            {
                inventoryService!.AddItem(item);
            }
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        checkpointService = controller.CheckpointService;
        playerProgressService = controller.PlayerProgressService;
        itemDefinitionService = controller.ItemDefinitionService;
        inventoryService = controller.InventoryService;
        if (checkpointService == null || playerProgressService == null || inventoryService == null)
        {
            return;
        }

        playerProgressService.ClearFile();
        inventoryService.ClearFile();
        var last = checkpointService.Find(lastCheckpointName);
        if (last != null)
        {
            ReachCheckpoint(last);
        }

        AddToInventory();
    }
}
