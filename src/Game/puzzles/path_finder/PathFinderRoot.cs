using Storyleaf.Engine.Scenes;

/// <summary>
/// The chalk path's rule: the taps must follow <see cref="correctPath"/> block by block; any
/// other offered block wipes the board and the path starts again from the start block.
/// </summary>
public sealed class PathFinderRoot : Component, ISolvablePuzzle
{
    /// <summary>Columns of the grid.</summary>
    public int cols;

    /// <summary>The solution's block numbers in drawing order, the start block first.</summary>
    public List<int> correctPath = new();

    /// <summary>The object whose children are the blocks, row by row.</summary>
    public SceneObject? grid;

    /// <summary>The block number expected next.</summary>
    public int currentBlock;

    /// <summary>Position in <see cref="correctPath"/> of the entry after <see cref="currentBlock"/>.</summary>
    public int index;

    public event EventHandler? Completed;

    public IEnumerable<PathFinderBlock> Blocks =>
        grid?.Children.Select(c => c.GetComponent<PathFinderBlock>()).OfType<PathFinderBlock>() ?? Enumerable.Empty<PathFinderBlock>();

    public void OnPressed(object? sender, PathFinderEventArgs e)
    {
        if (e.index != currentBlock)
        {
            Refresh();
            return;
        }

        if (index < correctPath.Count)
        {
            currentBlock = correctPath[index];
            index++;
            return;
        }

        Completed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Wipes the board: nothing drawn, only the start block takes a tap.</summary>
    public void Refresh()
    {
        if (grid != null)
        {
            for (var p = 0; p < grid.Children.Count; p++)
            {
                var child = grid.Children[p];
                PathFinderBlock.SetCollider(child, p == 0);
                if (child.GetComponent<PathFinderBlock>() is { } block)
                {
                    block.WasPressed = false;
                    block.RaiseRefreshed();
                }
            }
        }

        Restart();
    }

    protected override void Start()
    {
        Restart();
        foreach (var block in Blocks)
        {
            block.Pressed += OnPressed;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in Blocks)
        {
            block.Pressed -= OnPressed;
        }
    }

    private void Restart()
    {
        currentBlock = correctPath.Count > 0 ? correctPath[0] : 0;
        index = 1;
    }
}
