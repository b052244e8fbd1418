using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.PlayerProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The patient monitor: after every release of a control point it tests the heart stage (every
/// point on its target) and then the flat-line stage (every point on its trace's base line).
/// The flat line freezes the points for good. Each stage plays the success cue before its
/// checkpoint is reached. Heights, base lines and the tolerance are in the monitor's own units
/// (this object's), so the monitor may be moved and grown, as its close-up does.
/// </summary>
public sealed class HeartRateMonitorRoot : Component, ISolvablePuzzle
{
    public const string SolvedValue = "Reached";

    /// <summary>The heart stage's checkpoint; an environment entry under this name closes the stage.</summary>
    public string checkpointNameHeart = string.Empty;

    /// <summary>The flat-line stage's checkpoint, also the environment key of the solved monitor.</summary>
    public string checkpointNameMorse = string.Empty;

    public SceneObject? pulsePoints;

    public SceneObject? respirationPoints;

    public float pulseBaseLineY;

    public float respirationBaseLineY;

    /// <summary>Tolerance of both stage tests, in the monitor's units.</summary>
    public float epsilon = 0.3f;

    /// <summary>The monitor's close-up, if it has one: closed once the lines lie flat, and not opened again.</summary>
    public PuzzleCloseUp? closeUp;

    public Checkpoint? checkpointHeart;

    public Checkpoint? checkpointMorse;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public EnvironmentStorage? environmentStorage;

    private readonly List<PulseRateDraggablePoint> attached = new();

    /// <summary>A stage's success cue is playing; its checkpoint comes at the cue's end.</summary>
    public bool IsCelebrating { get; private set; }

    public void OnMoved(object? sender, EventArgs e)
    {
        if (IsCelebrating)
        {
            return;
        }

        if (environmentStorage?.Get(checkpointNameHeart, null) == null)
        {
            if (!AllPoints().All(OnTarget))
            {
                return;
            }

            Celebrate(checkpointHeart, null);
            return;
        }

        if (environmentStorage?.Get(checkpointNameMorse, null) == null)
        {
            var flat = Points(pulsePoints).All(p => OnLine(p, pulseBaseLineY))
                && Points(respirationPoints).All(p => OnLine(p, respirationBaseLineY));
            if (!flat)
            {
                return;
            }

            environmentStorage?.Set(checkpointNameMorse, SolvedValue);
            FixAllPoints();
            if (closeUp != null)
            {
                closeUp.Available = false;
            }

            Celebrate(checkpointMorse, () => closeUp?.Close());
        }
    }

    public void FixAllPoints()
    {
        foreach (var point in AllPoints())
        {
            point.SetFixed(true);
        }
    }

    protected override void Start()
    {
        var controller = GameController.Instance;
        playerProgressService = controller.PlayerProgressService;
        checkpointService = controller.CheckpointService;
        environmentStorage = controller.EnvironmentStorage;
        checkpointHeart = checkpointService?.Find(checkpointNameHeart);
        checkpointMorse = checkpointService?.Find(checkpointNameMorse);
        foreach (var point in AllPoints())
        {
            point.Moved += OnMoved;
            attached.Add(point);
        }

        if (playerProgressService?.HasReached(checkpointNameMorse) ?? false)
        {
            FixAllPoints();
            if (closeUp != null)
            {
                closeUp.Available = false;
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var point in attached)
        {
            point.Moved -= OnMoved;
        }

        attached.Clear();
    }

    private static IEnumerable<PulseRateDraggablePoint> Points(SceneObject? container) =>
        container?.Children.Select(c => c.GetComponent<PulseRateDraggablePoint>()).OfType<PulseRateDraggablePoint>()
        ?? Enumerable.Empty<PulseRateDraggablePoint>();

    private IEnumerable<PulseRateDraggablePoint> AllPoints() => Points(pulsePoints).Concat(Points(respirationPoints));

    private bool OnTarget(PulseRateDraggablePoint point)
    {
        if (point.correctPosition == null)
        {
            return false;
        }

        var here = Own(point.Transform.Position);
        var target = Own(point.correctPosition.Transform.Position);
        return Vector2.Distance(here, target) <= epsilon + Slack;
    }

    private bool OnLine(PulseRateDraggablePoint point, float baseLineY) => Math.Abs(Own(point.Transform.Position).Y - baseLineY) <= epsilon + Slack;

    // Turning world places into the monitor's units costs a little rounding; a bound stays a bound.
    private const float Slack = 1e-4f;

    private Vector2 Own(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    private void Celebrate(Checkpoint? checkpoint, Action? then)
    {
        IsCelebrating = true;
        PuzzleSuccessCue.Celebrate(this, () =>
        {
            IsCelebrating = false;
            if (checkpoint != null)
            {
                playerProgressService?.ReachCheckpoint(checkpoint);
            }

            then?.Invoke();
        });
    }
}
