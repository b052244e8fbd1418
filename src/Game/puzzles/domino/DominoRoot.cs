using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

/// <summary>The domino table: after every drop it asks whether each tile lies near one of its own spots.</summary>
public sealed class DominoRoot : Component, ISolvablePuzzle
{
    public List<DominoBlock> blocks = new();

    /// <summary>How near a tile must lie to a spot, world units (strictly nearer).</summary>
    public float epsilon = 0.4f;

    public event EventHandler? DominoCompleted;

    /// <summary>A tile is laid when one of its spots is nearer than <see cref="epsilon"/> in the plane.</summary>
    public bool IsPlaced(DominoBlock block)
    {
        var at = new Vector2(block.Transform.Position.X, block.Transform.Position.Y);
        foreach (var target in block.targets)
        {
            var spot = target.Transform.Position;
            if (Vector2.Distance(at, new Vector2(spot.X, spot.Y)) < epsilon)
            {
                return true;
            }
        }

        return false;
    }

    public void OnMoved(object? sender, EventArgs e)
    {
        foreach (var block in blocks)
        {
            if (!IsPlaced(block))
            {
                return;
            }
        }

        DominoCompleted?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        foreach (var block in blocks)
        {
            block.Moved += OnMoved;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in blocks)
        {
            block.Moved -= OnMoved;
        }
    }
}
