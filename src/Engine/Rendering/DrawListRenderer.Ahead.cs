using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

public sealed partial class DrawListRenderer
{
    /// <summary>
    /// Runs the list code the renderer uses, on made-up values and without a device, so that
    /// it is compiled before the first frame needs it. Code shipped compiled ahead of time
    /// cannot hold the standard lists of the renderer's own values: each is compiled the first
    /// time it runs, and on the main thread that is while the player waits for the first
    /// frame. For a worker at start-up; safe on any thread.
    /// </summary>
    public static void CompileAhead()
    {
        var box = new Box(0f, 0f, 1f, 1f);
        Exercise(box);
        Exercise((0, box));
        Exercise(new TexturedVertex(Vector2.One, Vector2.Zero));
        Exercise(new SoftVertex(Vector2.One, Vector2.Zero, 1f));
        Exercise(new VertexPositionColorTexture(Vector3.One, Color.White, Vector2.Zero));
        Exercise(new VisibleBand(0, 1, 0, 1));
        Exercise((0, 1, Color.White));
        Exercise(Color.White);
        Exercise(Vector2.One);
        Exercise(true);
        Exercise((short)1);
        Exercise(1f);
        Exercise((1f, 2f));
    }

    private static void Exercise<T>(T value)
    {
        var list = new List<T>();
        for (var i = 0; i < 9; i++)
        {
            list.Add(value);
        }

        list[0] = list[list.Count - 1];
        foreach (var item in list)
        {
            _ = item;
        }

        _ = CollectionsMarshal.AsSpan(list).Length;
        list.CopyTo(new T[list.Count]);
        _ = list.ToArray();
        list.RemoveAt(0);
        list.Insert(0, value);
        list.AddRange(list.ToArray());
        if (value is IComparable<T>)
        {
            list.Sort();
        }

        list.Clear();
    }
}
