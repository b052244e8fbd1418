using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Physics;

/// <summary>
/// Queries and settings of the running loop's physics. Point queries look at every enabled
/// collider of the loop's scenes directly, so they work for static scenery and before the
/// first physics step.
/// </summary>
public static class Physics2D
{
    private static GameLoop Loop => GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>The gravity of the running loop's physics.</summary>
    public static Vector2 Gravity
    {
        get => PhysicsWorld2D.For(Loop).Gravity;
        set => PhysicsWorld2D.For(Loop).Gravity = value;
    }

    /// <summary>The topmost enabled collider at a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint) => OverlapPointAll(worldPoint).FirstOrDefault();

    /// <summary>
    /// Every enabled collider at a world point, topmost first: the highest
    /// <see cref="IDrawOrder.SortingOrder"/> on the collider's object first (0 when it draws
    /// nothing), then the later one in the hierarchy.
    /// </summary>
    public static List<Collider2D> OverlapPointAll(Vector2 worldPoint) => OverlapPointAll(Loop, worldPoint);

    public static List<Collider2D> OverlapPointAll(GameLoop loop, Vector2 worldPoint)
    {
        var all = loop.FindComponents<Collider2D>();
        var hits = new List<(Collider2D Collider, int Order, int Index)>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].OverlapPoint(worldPoint))
            {
                hits.Add((all[i], DrawOrderOf(all[i].SceneObject), i));
            }
        }

        hits.Sort((a, b) => a.Order != b.Order ? b.Order.CompareTo(a.Order) : b.Index.CompareTo(a.Index));
        return hits.Select(h => h.Collider).ToList();
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        var loop = a.SceneObject?.Scene?.Loop ?? Loop;
        PhysicsWorld2D.For(loop).IgnoreCollision(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider2D a, Collider2D b)
    {
        var loop = a.SceneObject?.Scene?.Loop ?? Loop;
        return PhysicsWorld2D.For(loop).IsIgnored(a, b);
    }

    /// <summary>The highest sorting order among the object's drawings, 0 when it has none.</summary>
    public static int DrawOrderOf(SceneObject sceneObject)
    {
        int? highest = null;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawOrder order && !components[i].IsDestroyed)
            {
                highest = Math.Max(highest ?? int.MinValue, order.SortingOrder);
            }
        }

        return highest ?? 0;
    }

    /// <summary>The first of <see cref="OverlapPointAll(GameLoop, Vector2)"/>, found without building lists: the pointer asks every frame.</summary>
    internal static Collider2D? TopmostAt(GameLoop loop, Vector2 worldPoint)
    {
        Collider2D? best = null;
        var bestOrder = 0;
        foreach (var component in loop.AllComponents)
        {
            // Later in the hierarchy wins a tie, as in the sorted list.
            if (component is Collider2D collider && !component.IsDestroyed && component.IsActiveAndEnabled && collider.OverlapPoint(worldPoint))
            {
                var order = DrawOrderOf(collider.SceneObject);
                if (best == null || order >= bestOrder)
                {
                    best = collider;
                    bestOrder = order;
                }
            }
        }

        return best;
    }
}
