using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Scenes;

/// <summary>Called by the safe's animations: the opened safe is kept and its checkpoint reached; a wrong code sounds.</summary>
public sealed class SafeBoxOpener : Component
{
    public const string OpenedValue = "Reached";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    /// <summary>Environment key of the opened safe.</summary>
    public string key = string.Empty;

    /// <summary>The wrong-code sound.</summary>
    public SoundManager? soundManager;

    public EnvironmentStorage? environmentStorage;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    /// <summary>Called by the opening animation at its end.</summary>
    public void FinishAnimation()
    {
        environmentStorage?.Set(key, OpenedValue);
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    /// <summary>Called by the wrong-code animation.</summary>
    public void PlaySoundIncorrectCode() => soundManager?.PlaySound();

    protected override void Start()
    {
        var controller = GameController.Instance;
        environmentStorage = controller.EnvironmentStorage;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
    }
}

/// <summary>Called by the safe door's animation: a sound, and at its end the door's checkpoint.</summary>
public sealed class SafeBoxDoorReleased : Component
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    /// <summary>Called by the door's animation at its end.</summary>
    public void FinishAnimation()
    {
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    /// <summary>Called by the door's animation.</summary>
    public void PlaySound() => soundManager?.PlaySound();

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
    }
}
