namespace Storyleaf.Engine.Rendering;

/// <summary>Something that shows a sprite which animations may swap by content path.</summary>
public interface ISpriteDisplay
{
    void SetSprite(string contentPath);
}
