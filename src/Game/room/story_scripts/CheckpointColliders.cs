using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;

/// <summary>
/// Keeps an object's rectangular collider on only until its checkpoint is reached, so that the
/// object takes no presses once its work is done.
/// </summary>
internal sealed class CheckpointCollider
{
    private readonly BoxCollider2D? collider;
    private readonly Checkpoint? checkpoint;
    private readonly PlayerProgressService? progress;

    public CheckpointCollider(StoryScript owner, Checkpoint? checkpoint, PlayerProgressService? progress)
    {
        this.checkpoint = checkpoint;
        this.progress = progress;
        collider = owner.GetComponent<BoxCollider2D>();
        if (collider == null)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.SceneObject.Path}' has no rectangular collider.");
        }
    }

    public BoxCollider2D? Collider => collider;

    public void TurnOff()
    {
        if (collider != null)
        {
            collider.Enabled = false;
        }
    }

    /// <summary>Turns the collider off if the checkpoint is reached by now.</summary>
    public void Refresh()
    {
        if (checkpoint != null && progress != null && progress.HasReached(checkpoint.Name))
        {
            TurnOff();
        }
    }
}

/// <summary>A cover that opens at a press, no item needed; once open it takes no more presses.</summary>
public sealed class CoverOpenBehaviour : TappableStoryScript
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    private CheckpointCollider? follower;

    protected override PlayerAction ActsOn => PlayerAction.Press;

    public void CheckpointReached(object? sender, EventArgs e) => follower?.Refresh();

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        follower = new CheckpointCollider(this, checkpoint, Progress);
        if (HasReached(checkpoint))
        {
            follower.TurnOff();
            return;
        }

        ListenToProgress(CheckpointReached);
    }

    protected override void Act() => Reach(checkpoint);
}

/// <summary>
/// Reaches its checkpoint as soon as its object is shown and the checkpoint can be solved: for a
/// clue already in plain sight, so that no later step waits on a tap the player has no reason to make.
/// </summary>
public sealed class ReachWhenShown : StoryScript
{
    public string checkpointName = string.Empty;

    protected override void Start()
    {
        base.Start();
        var checkpoint = FindCheckpoint(checkpointName);
        if (IsSolvable(checkpoint))
        {
            Reach(checkpoint);
        }
    }
}
