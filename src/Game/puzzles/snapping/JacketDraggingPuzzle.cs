using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// The jacket picture on the toy box: when it is whole, its success cue plays, the close-up
/// shuts, and then the story moves on and the loose tiles are put away (the lid shows the whole
/// picture from then on). Completing it again changes nothing.
/// </summary>
public sealed class JacketDraggingPuzzle : Component
{
    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public PositionObjectSnappingRoot? puzzle;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    /// <summary>The close-up the picture is solved in; it shuts and stays shut once solved.</summary>
    public PuzzleCloseUp? closeUp;

    private bool celebrating;
    private float closingLeft = -1f;

    public bool IsSolved => checkpoint != null && (playerProgressService?.HasReached(checkpoint.Name) ?? false);

    public void OnCompleted(object? sender, EventArgs e)
    {
        if (celebrating || closingLeft >= 0f || IsSolved)
        {
            return;
        }

        celebrating = true;
        PuzzleSuccessCue.Celebrate((Component?)puzzle ?? this, () =>
        {
            celebrating = false;
            if (closeUp is { IsOpen: true })
            {
                closeUp.Available = false;
                closeUp.Close();
                closingLeft = PuzzleCloseUp.CloseSeconds;
                return;
            }

            Finish();
        });
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        checkpoint = checkpointService?.Find(checkpointName);
        puzzle = GetComponent<PositionObjectSnappingRoot>();
        if (puzzle != null)
        {
            puzzle.Completed += OnCompleted;
        }

        if (IsSolved)
        {
            PutAway();
        }
    }

    protected override void Update()
    {
        if (closingLeft < 0f)
        {
            return;
        }

        closingLeft -= Time.DeltaTime;
        if (closingLeft < 0f)
        {
            Finish();
        }
    }

    protected override void OnDestroy()
    {
        if (puzzle != null)
        {
            puzzle.Completed -= OnCompleted;
        }

        // Leaving while the picture was being celebrated or shut still counts.
        if (celebrating || closingLeft >= 0f)
        {
            celebrating = false;
            closingLeft = -1f;
            Reach();
        }
    }

    private void Finish()
    {
        closingLeft = -1f;
        Reach();
        PutAway();
    }

    private void Reach()
    {
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }

    /// <summary>No more close-up, and the spot gives its tap to what lies under it.</summary>
    private void PutAway()
    {
        if (closeUp != null)
        {
            closeUp.Available = false;
            foreach (var collider in closeUp.SceneObject.GetComponents<Collider2D>())
            {
                collider.Enabled = false;
            }
        }

        SceneObject.SetActive(false);
    }
}
