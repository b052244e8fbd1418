using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.UI;

/// <summary>
/// Lifts its object, with everything below it, out of the sibling order: it is drawn after the
/// rest of its canvas and takes the pointer before it, and masks above it do not clip it. For
/// things that pop out of a crowded layout, such as an open drop-down list, which would
/// otherwise lie under the controls that come after it.
/// </summary>
public sealed class DrawAbove : Component
{
    /// <summary>Whether a node is lifted (an enabled one is on it).</summary>
    public static bool Lifts(SceneObject node) => node.GetComponent<DrawAbove>() is { Enabled: true, IsDestroyed: false };
}
