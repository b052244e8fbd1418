using Storyleaf.Engine.Scenes;

/// <summary>A block was tapped: its number on the grid, 1-based in row-major order.</summary>
public sealed class PathFinderEventArgs : EventArgs
{
    public PathFinderEventArgs(int index) => this.index = index;

    public readonly int index;
}

/// <summary>A block is to be drawn empty again.</summary>
public sealed class PathFinderRefreshEventArgs : EventArgs
{
    public PathFinderRefreshEventArgs(SceneObject gameObject, bool isFirstBlock, bool isLastBlock)
    {
        this.gameObject = gameObject;
        this.isFirstBlock = isFirstBlock;
        this.isLastBlock = isLastBlock;
    }

    public readonly SceneObject gameObject;

    public readonly bool isFirstBlock;

    public readonly bool isLastBlock;
}

/// <summary>A block may be tapped next.</summary>
public sealed class PathFinderNextEventArgs : EventArgs
{
    public PathFinderNextEventArgs(SceneObject gameObject) => this.gameObject = gameObject;

    public readonly SceneObject gameObject;
}

/// <summary>A middle block of the path was drawn.</summary>
public sealed class PathFinderBackEventArgs : EventArgs
{
    public PathFinderBackEventArgs(SceneObject gameObject) => this.gameObject = gameObject;

    public readonly SceneObject gameObject;
}

/// <summary>The start block was drawn.</summary>
public sealed class PathFinderFirstBlockEventArgs : EventArgs
{
    public PathFinderFirstBlockEventArgs(SceneObject gameObject) => this.gameObject = gameObject;

    public readonly SceneObject gameObject;
}

/// <summary>The end block was drawn.</summary>
public sealed class PathFinderLastBlockEventArgs : EventArgs
{
    public PathFinderLastBlockEventArgs(SceneObject gameObject) => this.gameObject = gameObject;

    public readonly SceneObject gameObject;
}
