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
    /// <summary>The frame's draw list for the loop's scenes at the current screen size, made for the caller to keep.</summary>
    public static DrawList Build(GameLoop loop) => Build(loop, includeInactive: false);

    /// <summary>
    /// As <see cref="Build(GameLoop)"/>, also taking in inactive objects and disabled
    /// components when <paramref name="includeInactive"/> is set: the sprites a scene may show
    /// later, to draw them in the background before they are needed.
    /// </summary>
    public static DrawList Build(GameLoop loop, bool includeInactive)
    {
        var list = new DrawList(reused: false);
        Fill(list, new DrawContext(list), loop, includeInactive);
        return list;
    }

    /// <summary>
    /// The window's frame: the same list as <see cref="Build(GameLoop)"/> would make, built
    /// into this thread's one reused list, so a frame makes no garbage. It is good until the
    /// next call; to compare frames keep a copy (<see cref="RedrawCheck"/> does).
    /// </summary>
    public static DrawList BuildFrame(GameLoop loop)
    {
        var buffers = Buffers ??= new BuildBuffers();
        buffers.Context.Restart(buffers.Frame);
        Fill(buffers.Frame, buffers.Context, loop, includeInactive: false);
        return buffers.Frame;
    }

    private static void Fill(DrawList list, DrawContext context, GameLoop loop, bool includeInactive)
    {
        list.Begin(Screen.Width, Screen.Height);
        var items = list.ItemList;

        // The sorting buffers are the builder's own, reused from frame to frame.
        var buffers = Buffers ??= new BuildBuffers();
        var world = buffers.World;
        var canvases = buffers.Canvases;
        var lifted = buffers.Lifted;
        world.Clear();
        canvases.Clear();
        var index = 0;
        CollectScene(loop.ActiveScene, world, canvases, ref index, includeInactive);
        CollectScene(loop.Persistent, world, canvases, ref index, includeInactive);

        var camera = FindCamera(loop, includeInactive);
        if (camera != null)
        {
            context.Layer = DrawLayer.World;
            context.WorldToScreen = camera.WorldToScreenMatrix();
            var glowing = buffers.Glowing;
            if (includeInactive || Input.InputSystem.For(loop)?.HoveredWorldObject == null)
            {
                glowing.Clear();
            }
            else
            {
                HoverGlow.Glowing(loop, glowing, buffers.Glowers);
            }

            world.Sort(ByOrderThenIndex);
            foreach (var (drawable, _, _) in world)
            {
                var start = items.Count;
                drawable.CollectDrawing(context);
                if (glowing.Count > 0 && glowing.TryGetValue(drawable, out var halo))
                {
                    HoverGlow.InsertHalo(context, items, start, halo, buffers.Halos, Screen.Width, Screen.Height);
                }
            }
        }

        context.Layer = DrawLayer.Canvas;
        context.WorldToScreen = Matrix.Identity;
        canvases.Sort(ByCanvasOrderThenIndex);
        foreach (var (canvas, _) in canvases)
        {
            context.Canvas = canvas;
            RectTransform.SyncTree(canvas.SceneObject);
            lifted.Clear();
            CollectCanvas(canvas.SceneObject, context, Array.Empty<Vector2[]>(), includeInactive, lifted);
            foreach (var node in lifted)
            {
                CollectCanvas(node, context, Array.Empty<Vector2[]>(), includeInactive, lifted: null);
            }
        }

        world.Clear();
        canvases.Clear();
        lifted.Clear();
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

        list.Background = camera?.backgroundColor ?? Color.Black;
    }

    private static readonly Comparison<(ISceneDrawable Drawable, int Order, int Index)> ByOrderThenIndex =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private static readonly Comparison<(Canvas Canvas, int Index)> ByCanvasOrderThenIndex =
        (a, b) => a.Canvas.sortingOrder != b.Canvas.sortingOrder ? a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder) : a.Index.CompareTo(b.Index);

    [ThreadStatic]
    private static BuildBuffers? Buffers;

    private static void CollectScene(Scene scene, List<(ISceneDrawable, int, int)> world, List<(Canvas, int)> canvases, ref int index, bool includeInactive)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectWorld(roots[i], world, canvases, ref index, includeInactive);
        }
    }

    private sealed class BuildBuffers
    {
        public BuildBuffers() => Context = new DrawContext(Frame);

        public DrawList Frame { get; } = new(reused: true);

        public DrawContext Context { get; }

        public List<(ISceneDrawable Drawable, int Order, int Index)> World { get; } = new();

        public List<(Canvas Canvas, int Index)> Canvases { get; } = new();

        public List<SceneObject> Lifted { get; } = new();

        public Dictionary<ISceneDrawable, Color> Glowing { get; } = new();

        public List<ISceneDrawable> Glowers { get; } = new();

        public List<DrawItem> Halos { get; } = new();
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

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ISceneDrawable drawable && Shows(components[i], includeInactive))
            {
                world.Add((drawable, (components[i] as IDrawOrder)?.SortingOrder ?? 0, index++));
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectWorld(children[i], world, canvases, ref index, includeInactive);
        }
    }

    /// <summary>Collects a canvas subtree; objects with <see cref="DrawAbove"/> go into <paramref name="lifted"/> instead, when given.</summary>
    private static void CollectCanvas(SceneObject node, DrawContext context, IReadOnlyList<Vector2[]> clips, bool includeInactive, List<SceneObject>? lifted)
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
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ISceneDrawable drawable && Shows(components[i], includeInactive))
            {
                drawable.CollectDrawing(context);
            }
        }

        var mask = node.GetComponent<Mask>();
        if (mask != null && Shows(mask, includeInactive) && mask.ClipPolygon() is { Length: >= 3 } polygon)
        {
            clips = mask.Within(clips, polygon);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvas(children[i], context, clips, includeInactive, lifted);
        }
    }
}
