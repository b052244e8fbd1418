using Assets.Scripts.GameController.Checkpoints;
using Storyleaf.Engine.Logging;

/// <summary>
/// The toolbox locked by a code puzzle: beside its <see cref="PuzzleHandler"/>, it opens the lid
/// when the puzzle is solved and shows it open on later visits.
/// </summary>
public sealed class ToolboxLockAnimation : StoryScript
{
    public const string OpenLidTrigger = "OpenLid";

    public const string IdleOpenLidFlag = "IdleOpenLid";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManagerOpenToolbox;

    public SoundManager? soundManagerWrongAnimation;

    private PuzzleHandler? puzzleHandler;

    public void OnPuzzleCompleted(object? sender, EventArgs args)
    {
        if (!HasReached(checkpoint))
        {
            Fire(OpenLidTrigger);
        }

        Reach(checkpoint);
    }

    public void FinishOpenLidAnimation() => SetFlag(IdleOpenLidFlag, true);

    public void PlaySoundOpenToolbox() => Play(soundManagerOpenToolbox);

    public void PlaySoundWrongAnimation() => Play(soundManagerWrongAnimation);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        puzzleHandler = GetComponent<PuzzleHandler>();
        if (puzzleHandler == null)
        {
            Log.Warning($"{Describe()} has no puzzle handler beside it; the lid will not open.");
        }
        else
        {
            puzzleHandler.PuzzleSuccessful += OnPuzzleCompleted;
        }

        if (HasReached(checkpoint))
        {
            SetFlag(IdleOpenLidFlag, true);
        }
    }

    protected override void OnDestroy()
    {
        if (puzzleHandler != null)
        {
            puzzleHandler.PuzzleSuccessful -= OnPuzzleCompleted;
        }

        base.OnDestroy();
    }
}

/// <summary>
/// Called by the safe's animations: the end of the opening remembers the open safe and reaches
/// its checkpoint; the wrong-code animation plays its sound.
/// </summary>
public sealed class SafeBoxOpener : StoryScript
{
    public const string OpenedValue = "Reached";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    /// <summary>Where the open safe is remembered.</summary>
    [Assets.Scripts.Content.ContentReference(Assets.Scripts.Content.ContentKind.EnvironmentKey)]
    public string key = string.Empty;

    /// <summary>The wrong-code sound.</summary>
    public SoundManager? soundManager;

    public void FinishAnimation()
    {
        Remember(key, OpenedValue);
        Reach(checkpoint);
    }

    public void PlaySoundIncorrectCode() => Play(soundManager);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }
}

/// <summary>Called by the safe door's animation: reaches its checkpoint at the end.</summary>
public sealed class SafeBoxDoorReleased : AnimationEndScript
{
}
