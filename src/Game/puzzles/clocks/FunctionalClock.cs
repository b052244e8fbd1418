using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Scenes;

/// <summary>
/// A working clock whose hands the player sets. Two different hands released on their targets
/// one after the other, with no wrong release between, make it ring for break time: its
/// "BreakTime" animation plays and, at its end, the clock's two checkpoints are reached.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters("BreakTime")]
public sealed class FunctionalClock : Component, ISolvablePuzzle
{
    public const string BreakTimeTrigger = "BreakTime";

    public string checkpointName = string.Empty;

    public string checkpointNameOpenedDoor = string.Empty;

    public Checkpoint? checkpoint;

    public Checkpoint? checkpointOpenedDoor;

    public List<MinuteHandMovable> hands = new();

    public SoundManager? soundManager;

    /// <summary>Correct releases since the last wrong one.</summary>
    public int counter;

    /// <summary>The hand released correctly last; null after a wrong release.</summary>
    public string? currentId;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public void OnCorrectPosition(object? sender, MinuteHandMovable.CorrectPositionEventArgs e)
    {
        var previous = currentId;
        counter++;
        currentId = e.id;
        if (previous != null && counter >= 2 && e.id != previous)
        {
            PuzzleSuccessCue.Celebrate(this, () => GetComponent<Animator>()?.SetTrigger(BreakTimeTrigger));
        }
    }

    public void OnWrongPosition(object? sender, EventArgs e)
    {
        counter = 0;
        currentId = null;
    }

    public void PlaySound() => soundManager?.PlaySound();

    public void FinishAnimation()
    {
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }

        if (checkpointOpenedDoor != null)
        {
            playerProgressService?.ReachCheckpoint(checkpointOpenedDoor);
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
        checkpointOpenedDoor = checkpointService?.Find(checkpointNameOpenedDoor);
        foreach (var hand in hands)
        {
            hand.CorrectPosition += OnCorrectPosition;
            hand.WrongPosition += OnWrongPosition;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var hand in hands)
        {
            hand.CorrectPosition -= OnCorrectPosition;
            hand.WrongPosition -= OnWrongPosition;
        }
    }
}
