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
        var orders = sceneObject.GetComponents<IDrawOrder>();
        return orders.Count == 0 ? 0 : orders.Max(o => o.SortingOrder);
    }
}
