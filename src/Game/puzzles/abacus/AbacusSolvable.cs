/*
 * Turns a solved abacus into story progress. Start looks up the checkpoint by name and subscribes
 * to the AbacusRoot on the same object; when that reports every ball in place, the handler starts
 * the success cue and passes it the callback that reaches the checkpoint. OnDestroy ends the
 * subscription.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Scenes;

/// <summary>Moves the story on when the abacus shows its number, after the puzzle's success cue; later releases only keep it so.</summary>
public sealed class AbacusSolvable : Component
{
    public string checkpointName = string.Empty;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public Checkpoint? checkpoint;

    public AbacusRoot? abacusRoot;

    public void OnAbacusCompleted(object? sender, EventArgs e)
    {
        var reached = checkpoint;
        // AbacusCompleted comes again on each release that leaves the balls in place; once the
        // checkpoint is reached, this stops the cue from replaying. An unknown checkpoint name
        // also ends here.
        if (reached == null || playerProgressService?.HasReached(reached.Name) == true)
        {
            return;
        }

        PuzzleSuccessCue.Celebrate((Component?)abacusRoot ?? this, () => playerProgressService?.ReachCheckpoint(reached));
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
        abacusRoot = GetComponent<AbacusRoot>();
        if (abacusRoot != null)
        {
            abacusRoot.AbacusCompleted += OnAbacusCompleted;
        }
    }

    protected override void OnDestroy()
    {
        if (abacusRoot != null)
        {
            abacusRoot.AbacusCompleted -= OnAbacusCompleted;
        }
    }
}
