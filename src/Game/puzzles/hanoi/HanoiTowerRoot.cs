using Storyleaf.Engine.Scenes;

/// <summary>The tower of Hanoi: after every move, tells whether the first bar has been emptied.</summary>
public sealed class HanoiTowerRoot : Component, ISolvablePuzzle
{
    /// <summary>The tower's bars; only the first one decides completion.</summary>
    public List<SceneObject> bars = new();

    public List<HanoiBlock> blocks = new();

    private readonly List<HanoiBlock> attached = new();

    /// <summary>Raised after a move that leaves the first bar empty.</summary>
    public event EventHandler? Completed;

    /// <summary>Raises <see cref="Completed"/> when no place of the first bar holds anything.</summary>
    public void OnBlockMoved(object? sender, EventArgs e)
    {
        if (bars.Count == 0 || bars[0] == null)
        {
            return;
        }

        if (HanoiBlock.Places(bars[0]).Any(place => place.ChildCount > 0))
        {
            return;
        }

        Completed?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        foreach (var block in blocks)
        {
            if (block != null)
            {
                block.Moved += OnBlockMoved;
                attached.Add(block);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in attached)
        {
            block.Moved -= OnBlockMoved;
        }

        attached.Clear();
    }
}
