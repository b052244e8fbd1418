using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Scenes;

/// <summary>
/// What a solved tower changes: every block is frozen where it ended and that place is kept,
/// the solved state is stored, the tower's success cue plays and then the checkpoint is
/// reached. A solved tower stays frozen on later visits.
/// </summary>
public sealed class HanoiCompleted : Component
{
    /// <summary>Environment key that marks the tower solved (present, whatever its value).</summary>
    public const string SolvedKey = "ThreadPickupCollider";

    public const string SolvedValue = "Reached";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public EnvironmentStorage? environmentStorage;

    public HanoiTowerRoot? hanoiTowerRoot;

    public bool IsSolved => environmentStorage?.Get(SolvedKey, null) != null;

    /// <summary>Freezes every block of the scene; before the tower is marked solved it also stores each block's place.</summary>
    public void DisableCollidersForAllBlocks()
    {
        var solved = IsSolved;
        foreach (var block in SceneObject.Scene?.Loop.FindComponents<HanoiBlock>() ?? new List<HanoiBlock>())
        {
            if (!solved && environmentStorage != null && block.Bar is { } bar && block.SceneObject.Parent is { } place)
            {
                environmentStorage.Set(block.EnvironmentKey, bar.Name + "." + place.Name);
            }

            HanoiBlock.SetCollider(block.SceneObject, false);
        }
    }

    public void OnCompleted(object? sender, EventArgs e)
    {
        DisableCollidersForAllBlocks();
        environmentStorage?.Set(SolvedKey, SolvedValue);
        var reached = checkpoint;
        PuzzleSuccessCue.Celebrate((Component?)hanoiTowerRoot ?? this, () =>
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
        environmentStorage = controller.EnvironmentStorage;
        checkpoint = checkpointService?.Find(checkpointName);
        hanoiTowerRoot = GetComponent<HanoiTowerRoot>();
        if (hanoiTowerRoot != null)
        {
            hanoiTowerRoot.Completed += OnCompleted;
        }

        if (IsSolved)
        {
            DisableCollidersForAllBlocks();
        }
    }

    protected override void OnDestroy()
    {
        if (hanoiTowerRoot != null)
        {
            hanoiTowerRoot.Completed -= OnCompleted;
        }
    }
}
