using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.PlayerProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

/// <summary>
/// The patient monitor: after every release of a control point it tests the heart stage (every
/// point on its target) and then the flat-line stage (every point on its trace's base line).
/// The flat line freezes the points for good.
/// </summary>
public sealed class HeartRateMonitorRoot : Component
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

    /// <summary>Tolerance of both stage tests, world units.</summary>
    public float epsilon = 0.3f;

    public Checkpoint? checkpointHeart;

    public Checkpoint? checkpointMorse;

    public PlayerProgressService? playerProgressService;

    public CheckpointService? checkpointService;

    public EnvironmentStorage? environmentStorage;

    private readonly List<PulseRateDraggablePoint> attached = new();

    public void OnMoved(object? sender, EventArgs e)
    {
        if (environmentStorage?.Get(checkpointNameHeart, null) == null)
        {
            if (!AllPoints().All(OnTarget))
            {
                return;
            }

            Reach(checkpointHeart);
        }

        if (environmentStorage?.Get(checkpointNameMorse, null) == null)
        {
            var flat = Points(pulsePoints).All(p => OnLine(p, pulseBaseLineY))
                && Points(respirationPoints).All(p => OnLine(p, respirationBaseLineY));
            if (!flat)
            {
                return;
            }

            Reach(checkpointMorse);
            environmentStorage?.Set(checkpointNameMorse, SolvedValue);
            FixAllPoints();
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

        var here = point.Transform.Position;
        var target = point.correctPosition.Transform.Position;
        return Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(target.X, target.Y)) <= epsilon;
    }

    private bool OnLine(PulseRateDraggablePoint point, float baseLineY) => Math.Abs(point.Transform.Position.Y - baseLineY) <= epsilon;

    private void Reach(Checkpoint? checkpoint)
    {
        if (checkpoint != null)
        {
            playerProgressService?.ReachCheckpoint(checkpoint);
        }
    }
}
