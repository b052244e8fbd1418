using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;

/// <summary>
/// One square of the chalk grid. A tap draws it and offers its free neighbours (left, right,
/// up, down) as the only squares that may be tapped next; what the tap meant is left to the
/// root, and how the squares look to the blackboard, both through the notifications.
/// </summary>
public sealed class PathFinderBlock : Component, IMouseUpAsButtonHandler
{
    public bool IsFirstBlock;

    public bool IsLastBlock;

    /// <summary>How many blocks the grid has.</summary>
    public int childCount;

    /// <summary>Columns of the grid.</summary>
    public int separator;

    /// <summary>This block's number, 1-based, row by row.</summary>
    public int index;

    /// <summary>The block is part of the drawn path.</summary>
    public bool WasPressed;

    private SceneObject? grid;

    public event EventHandler<PathFinderEventArgs>? Pressed;

    public event EventHandler<PathFinderRefreshEventArgs>? Refreshed;

    public event EventHandler<PathFinderNextEventArgs>? Nexted;

    public event EventHandler<PathFinderBackEventArgs>? Back;

    public event EventHandler<PathFinderFirstBlockEventArgs>? First;

    public event EventHandler<PathFinderLastBlockEventArgs>? Last;

    public static void SetCollider(SceneObject block, bool on)
    {
        if (block.GetComponent<Collider2D>() is { } collider)
        {
            collider.Enabled = on;
        }
    }

    public void OnMouseUpAsButton()
    {
        WasPressed = true;
        SetCollider(SceneObject, false);
        if (!IsFirstBlock && !IsLastBlock)
        {
            Back?.Invoke(this, new PathFinderBackEventArgs(SceneObject));
        }

        if (IsFirstBlock)
        {
            First?.Invoke(this, new PathFinderFirstBlockEventArgs(SceneObject));
        }

        if (IsLastBlock)
        {
            Last?.Invoke(this, new PathFinderLastBlockEventArgs(SceneObject));
        }

        Refresh();
        if (!IsLastBlock)
        {
            OfferNeighbours();
        }

        Pressed?.Invoke(this, new PathFinderEventArgs(index));
    }

    /// <summary>Takes back every offer: undrawn blocks stop taking taps and are drawn empty (the end block keeps its picture).</summary>
    public void Refresh()
    {
        for (var i = 2; i <= childCount; i++)
        {
            if (Block(i) is not { } block || block.WasPressed)
            {
                continue;
            }

            SetCollider(block.SceneObject, false);
            if (i < childCount)
            {
                RefreshSpecificChild(i);
            }
        }
    }

    /// <summary>Asks for block <paramref name="i"/> to be drawn empty.</summary>
    public void RefreshSpecificChild(int i)
    {
        if (Block(i) is { } block)
        {
            block.RaiseRefreshed();
        }
    }

    /// <summary>Raises this block's own request to be drawn empty.</summary>
    public void RaiseRefreshed() => Refreshed?.Invoke(this, new PathFinderRefreshEventArgs(SceneObject, IsFirstBlock, IsLastBlock));

    protected override void Start()
    {
        grid = SceneObject.Parent;
        childCount = grid?.Children.Count ?? 0;
        separator = grid?.Parent?.GetComponent<PathFinderRoot>()?.cols ?? 0;
        index = 0;
        for (var i = 0; grid != null && i < grid.Children.Count; i++)
        {
            if (grid.Children[i] == SceneObject)
            {
                index = i + 1;
            }
        }
    }

    private void OfferNeighbours()
    {
        var k = index;
        var c = separator;
        for (var i = 2; i <= childCount; i++)
        {
            if (Block(i) is not { } block || block.WasPressed)
            {
                continue;
            }

            var left = i == k - 1 && i >= 1 && c > 0 && i % c != 0;
            var up = i == k - c && i > 0;
            var right = i == k + 1 && i <= childCount && c > 0 && k % c != 0;
            var down = i == k + c && i <= childCount;
            if (!(left || up || right || down))
            {
                continue;
            }

            SetCollider(block.SceneObject, true);
            if (i != childCount)
            {
                block.RaiseNexted();
            }
        }
    }

    private void RaiseNexted() => Nexted?.Invoke(this, new PathFinderNextEventArgs(SceneObject));

    private PathFinderBlock? Block(int number) =>
        grid != null && number >= 1 && number <= grid.Children.Count ? grid.Children[number - 1].GetComponent<PathFinderBlock>() : null;
}
