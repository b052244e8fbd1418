using Storyleaf.Engine.Scenes;

/// <summary>
/// A sliding picture: after every move it plays the slide sound and tells whether every tile
/// lies on its own slot. A picture that starts whole says nothing until it is moved.
/// </summary>
public sealed class PositionObjectSnappingRoot : Component, ISolvablePuzzle
{
    /// <summary>Tolerance, in the puzzle's units, for snapping and for the completion test.</summary>
    public float epsilon;

    /// <summary>The container of the tiles.</summary>
    public SceneObject? wrongPositions;

    public SoundManager? moveSound;

    private readonly List<PositionObjectSnappingBlock> attached = new();

    /// <summary>Raised after a move that leaves every tile on its own slot.</summary>
    public event EventHandler? Completed;

    public IEnumerable<PositionObjectSnappingBlock> Blocks() =>
        wrongPositions?.Children.Select(c => c.GetComponent<PositionObjectSnappingBlock>()).OfType<PositionObjectSnappingBlock>()
        ?? Enumerable.Empty<PositionObjectSnappingBlock>();

    /// <summary>Every tile within <see cref="epsilon"/> of its own slot.</summary>
    public bool IsComplete() =>
        Blocks().All(block => block.correctPosition != null && block.DistanceTo(block.correctPosition.Transform.Position) <= epsilon + 1e-4f);

    public void OnMoved(object? sender, EventArgs e)
    {
        PlayMoveSound();
        if (IsComplete())
        {
            Completed?.Invoke(this, EventArgs.Empty);
        }
    }

    public void PlayMoveSound() => moveSound?.PlaySound();

    protected override void Start()
    {
        foreach (var block in Blocks())
        {
            block.Moved += OnMoved;
            attached.Add(block);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in attached)
        {
            block.Moved -= OnMoved;
        }

        attached.Clear();
    }
}
