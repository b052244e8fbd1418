/*
 * Start fetches the progress service and looks up a checkpoint by checkpointName; FinishAnimation
 * then reports that checkpoint as reached. The service is null until Start has run, so an earlier
 * FinishAnimation changes nothing.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Scenes;

/// <summary>Something drawn on the blackboard by its own animation, which moves the story on when it ends.</summary>
public sealed class HourOnBlackboard : Component
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    private PlayerProgressService? playerProgressService;

    public void PlaySound() => soundManager?.PlaySound();

    public void FinishAnimation()
    {
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        // Replaces whatever checkpoint held before. Without a checkpoint service it becomes null,
        // and FinishAnimation skips its report.
        checkpoint = controller.CheckpointService?.Find(checkpointName);
    }
}
