using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// Where an object whose picture is drawn by a child stands in hit tests: presses go to the
/// topmost drawing, and a collider on an object with no drawing of its own would otherwise lose
/// to anything drawn behind its picture.
/// </summary>
public sealed class TapOrder : Component, IDrawOrder
{
    public int sortingOrder;

    public int SortingOrder => sortingOrder;
}
