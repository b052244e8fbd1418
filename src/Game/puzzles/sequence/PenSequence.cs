/*
 * Links a completed button sequence to its reveal and its checkpoint. Start fetches the services,
 * the checkpoint and the sequence root on the same object, then subscribes to the root. Completion
 * runs the success cue, whose callback fires the animator's trigger. The checkpoint is reached in
 * FinishAnimation, not on completion itself.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

/// <summary>
/// What the finished sequence reveals: after the puzzle's success cue its "ShowUp" animation
/// plays, which calls <see cref="PlaySound"/> and, at its end, <see cref="FinishAnimation"/>.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters("ShowUp")]
public sealed class PenSequence : Component
{
    public const string ShowUpTrigger = "ShowUp";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    public ChoosingTheSequenceRoot? root;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public void OnCompleted(object? sender, EventArgs e) =>
        PuzzleSuccessCue.Celebrate((Component?)root ?? this, () =>
        {
            // Looked up when the cue calls back; without an animator the trigger is not set and a
            // warning is logged instead.
            if (GetComponent<Animator>() is { } animator)
            {
                animator.SetTrigger(ShowUpTrigger);
            }
            else
            {
                Log.Warning($"{SceneObject.Name}: the sequence has no animator to reveal its reward.");
            }
        });

    public void FinishAnimation()
    {
        // Null when Start found no checkpoint under checkpointName; the animation then ends
        // without recording progress.
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    public void PlaySound() => soundManager?.PlaySound();

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
        root = GetComponent<ChoosingTheSequenceRoot>();
        if (root != null)
        {
            root.Completed += OnCompleted;
        }
    }

    protected override void OnDestroy()
    {
        // Null when Start found no root, in which case nothing was subscribed.
        if (root != null)
        {
            root.Completed -= OnCompleted;
        }
    }
}
