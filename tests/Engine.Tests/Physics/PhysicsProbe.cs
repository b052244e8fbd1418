/*
 * Gives physics tests components to attach to their objects: one turns trigger and collision
 * callbacks into text entries in order of arrival, the other reports a sorting order read from a
 * field. Tests step the loop first, then count the entries or compare the whole journal.
 */
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Tests.Physics;

/// <summary>Writes every physics callback of its object into a shared journal.</summary>
public sealed class PhysicsProbe : Component, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D, ICollisionEnter2D, ICollisionStay2D, ICollisionExit2D
{
    public readonly List<string> Journal = new();
    /// <summary>
    /// Filled on enter, not on stay or exit, so one landing leaves one item whose normal and
    /// velocity can be checked.
    /// </summary>
    public readonly List<Collision2D> Collisions = new();

    public void OnTriggerEnter2D(Collider2D other) => Journal.Add($"trigger-enter {other.Name}");

    public void OnTriggerStay2D(Collider2D other) => Journal.Add($"trigger-stay {other.Name}");

    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"trigger-exit {other.Name}");

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Journal.Add($"collision-enter {collision.Collider.Name}");
        Collisions.Add(collision);
    }

    public void OnCollisionStay2D(Collision2D collision) => Journal.Add($"collision-stay {collision.Collider.Name}");

    public void OnCollisionExit2D(Collision2D collision) => Journal.Add($"collision-exit {collision.Collider.Name}");

    /// <summary>
    /// Compares whole entries, so objects sharing a name are counted together.
    /// </summary>
    public int Count(string entry) => Journal.Count(e => e == entry);
}

/// <summary>A drawing order without drawing anything.</summary>
public sealed class FakeDrawOrder : Component, IDrawOrder
{
    public int order;

    public int SortingOrder => order;
}
