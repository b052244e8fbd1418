/*
 * Start subscribes to the DominoRoot on the same object, and its event leads through
 * OnDominoCompleted to the success cue, whose callback reports the checkpoint as reached.
 * OnDestroy ends the subscription.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Scenes;

/// <summary>Moves the story on when the dominoes are laid, after the puzzle's success cue; once reached, later layings only celebrate.</summary>
public sealed class DominoCompleted : Component
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public DominoRoot? dominoRoot;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public void OnDominoCompleted(object? sender, EventArgs e)
    {
        // The callback below holds this local, so it reports the checkpoint checked here even if
        // the field changes meanwhile.
        var reached = checkpoint;
        if (reached != null && playerProgressService?.HasReached(reached.Name) == true)
        {
            // A checkpoint already reached ends the handler before the cue, so neither cue nor
            // report runs again.
            return;
        }

        // With no checkpoint the cue is still requested, but its callback reports nothing.
        PuzzleSuccessCue.Celebrate((Component?)dominoRoot ?? this, () =>
        {
            if (reached != null)
            {
                playerProgressService?.ReachCheckpoint(reached);
            }
        });
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
        dominoRoot = GetComponent<DominoRoot>();
        if (dominoRoot != null)
        {
            dominoRoot.DominoCompleted += OnDominoCompleted;
        }
    }

    protected override void OnDestroy()
    {
        if (dominoRoot != null)
        {
            dominoRoot.DominoCompleted -= OnDominoCompleted;
        }
    }
}
