/*
 * Start subscribes to both events of the blocks found on its object's direct children, and each
 * handler recolours the object named in the event's arguments. OnDestroy detaches the same
 * handlers again.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>Marks the grid by tint: a block that may be tapped next goes dark, a wiped one is plain again.</summary>
public sealed class PathFinderTest : Component
{
    /// <summary>
    /// The blocks subscribed to in Start, kept so that OnDestroy detaches from exactly these, even
    /// if the children have changed since.
    /// </summary>
    private readonly List<PathFinderBlock> blocks = new();

    public void OnNexted(object? sender, PathFinderNextEventArgs e) => Tint(e.gameObject, Color.Black);

    public void OnRefreshed(object? sender, PathFinderRefreshEventArgs e) => Tint(e.gameObject, Color.White);

    protected override void Start()
    {
        foreach (var block in SceneObject.Children.Select(c => c.GetComponent<PathFinderBlock>()).OfType<PathFinderBlock>())
        {
            blocks.Add(block);
            block.Nexted += OnNexted;
            block.Refreshed += OnRefreshed;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var block in blocks)
        {
            block.Nexted -= OnNexted;
            block.Refreshed -= OnRefreshed;
        }

        blocks.Clear();
    }

    private static void Tint(SceneObject block, Color color)
    {
        // An object without a sprite renderer of its own keeps its look.
        if (block.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Color = color;
        }
    }
}
