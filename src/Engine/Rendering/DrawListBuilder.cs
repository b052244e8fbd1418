using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// Turns the running scenes into a <see cref="DrawList"/>, by pure code. The world comes
/// first, seen by the main camera: drawables sorted by sorting order, ties kept in hierarchy
/// order (the active scene, then the objects kept across loads, each depth first in sibling
/// order). Then the canvases, by their sorting order, each drawn depth first in sibling order
/// so later children lie on top; a <see cref="Mask"/> clips all its descendants, and nested
/// masks clip to their intersection. Objects under a canvas never draw with the camera. The
/// hovered tappable world object's pictures get their <see cref="HoverGlow"/> halo behind them,
/// and the keyboard's focus ring, when it shows, lies over everything.
/// </summary>
public static class DrawListBuilder
{
    /// <summary>The frame's draw list for the loop's scenes at the current screen size.</summary>
    public static DrawList Build(GameLoop loop) => Build(loop, includeInactive: false);

    /// <summary>
    /// As <see cref="Build(GameLoop)"/>, also taking in inactive objects and disabled
    /// components when <paramref name="includeInactive"/> is set: the sprites a scene may show
    /// later, to draw them in the background before they are needed.
    /// </summary>
    public static DrawList Build(GameLoop loop, bool includeInactive)
    {
        var items = new List<DrawItem>();
        var context = new DrawContext(items);
        var world = new List<(ISceneDrawable Drawable, int Order, int Index)>();
        var canvases = new List<(Canvas Canvas, int Index)>();
        var index = 0;

        foreach (var scene in new[] { loop.ActiveScene, loop.Persistent })
        {
            foreach (var root in scene.Roots.ToArray())
            {
                CollectWorld(root, world, canvases, ref index, includeInactive);
            }
        }

        var camera = FindCamera(loop, includeInactive);
        if (camera != null)
        {
            context.Layer = DrawLayer.World;
            context.WorldToScreen = camera.WorldToScreenMatrix();
            var glowing = includeInactive ? new Dictionary<ISceneDrawable, Color>() : HoverGlow.Glowing(loop);
            foreach (var (drawable, _, _) in world.OrderBy(w => w.Order).ThenBy(w => w.Index))
            {
                var start = items.Count;
                drawable.CollectDrawing(context);
                if (glowing.TryGetValue(drawable, out var halo))
                {
                    HoverGlow.InsertHalo(items, start, halo, Screen.Width, Screen.Height);
                }
            }
        }

        context.Layer = DrawLayer.Canvas;
        context.WorldToScreen = Matrix.Identity;
        foreach (var (canvas, _) in canvases.OrderBy(c => c.Canvas.sortingOrder).ThenBy(c => c.Index))
        {
            context.Canvas = canvas;
            RectTransform.SyncTree(canvas.SceneObject);
            var lifted = new List<SceneObject>();
            CollectCanvas(canvas.SceneObject, context, Array.Empty<Vector2[]>(), includeInactive, lifted);
            foreach (var node in lifted)
            {
                CollectCanvas(node, context, Array.Empty<Vector2[]>(), includeInactive, lifted: null);
            }
        }

        context.Canvas = null;
        if (!includeInactive && Input.InputSystem.For(loop) is { } input)
        {
            // The keyboard's focus ring and the gamepad's cursor lie over everything.
            if (input.Focus is { Focused: { } focused } focus && focus.RingPolygons(Screen.Width, Screen.Height) is { Count: > 0 } ring)
            {
                context.AddPolygons(focused.Source, int.MaxValue, ring, Color.White);
            }

            if (input.Gamepad.CursorPolygons(Screen.Height) is { Count: > 0 } cursor && camera != null)
            {
                context.AddPolygons(camera, int.MaxValue, cursor, Color.White);
            }
        }

        return new DrawList(Screen.Width, Screen.Height, camera?.backgroundColor ?? Color.Black, items);
    }

    private static Camera? FindCamera(GameLoop loop, bool includeInactive)
    {
        var previous = GameLoop.Current;
        GameLoop.Current = loop;
        try
        {
            return Camera.Main ?? (includeInactive ? loop.FindComponent<Camera>(includeInactive: true) : null);
        }
        finally
        {
            GameLoop.Current = previous;
        }
    }

    private static bool Shows(Component component, bool includeInactive) =>
        !component.IsDestroyed && (includeInactive || component.Enabled);

    private static void CollectWorld(SceneObject node, List<(ISceneDrawable, int, int)> world, List<(Canvas, int)> canvases, ref int index, bool includeInactive)
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveSelf))
        {
            return;
        }

        var canvas = node.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (Shows(canvas, includeInactive))
            {
                canvases.Add((canvas, index++));
            }

            return;
        }

        foreach (var component in node.Components)
        {
            if (component is ISceneDrawable drawable && Shows(component, includeInactive))
            {
                world.Add((drawable, (component as IDrawOrder)?.SortingOrder ?? 0, index++));
            }
        }

        foreach (var child in node.Children)
        {
            CollectWorld(child, world, canvases, ref index, includeInactive);
        }
    }

    /// <summary>Collects a canvas subtree; objects with <see cref="DrawAbove"/> go into <paramref name="lifted"/> instead, when given.</summary>
    private static void CollectCanvas(SceneObject node, DrawContext context, Vector2[][] clips, bool includeInactive, List<SceneObject>? lifted)
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveSelf))
        {
            return;
        }

        if (lifted != null && DrawAbove.Lifts(node))
        {
            lifted.Add(node);
            return;
        }

        context.Clips = clips;
        foreach (var component in node.Components)
        {
            if (component is ISceneDrawable drawable && Shows(component, includeInactive))
            {
                drawable.CollectDrawing(context);
            }
        }

        var mask = node.GetComponent<Mask>();
        if (mask != null && Shows(mask, includeInactive) && mask.ClipPolygon() is { Length: >= 3 } polygon)
        {
            var inner = new Vector2[clips.Length + 1][];
            clips.CopyTo(inner, 0);
            inner[^1] = polygon;
            clips = inner;
        }

        foreach (var child in node.Children)
        {
            CollectCanvas(child, context, clips, includeInactive, lifted);
        }
    }
}
