namespace Storyleaf.Engine.Rendering;

/// <summary>A world drawing's order: higher sorting orders draw later, on top, and are hit first.</summary>
public interface IDrawOrder
{
    int SortingOrder { get; }
}
