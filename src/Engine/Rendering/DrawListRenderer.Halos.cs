using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

/// <summary>Hover halos drawn once into textures of their own.</summary>
public sealed partial class DrawListRenderer
{
    private static bool InHalo(DrawItem item) => item.Glow && item.Text == null && item.Clips.Count == 0;

    /// <summary>
    /// Finds this frame's runs of halo silhouettes and gives each its texture: the one it had
    /// when nothing in the run changed (the same pictures, tints and corners relative to the
    /// texture's whole-pixel origin, so the pixels are the same), else drawn anew.
    /// Textures no run used are released.
    /// </summary>
    private void PrepareHalos(DrawList list)
    {
        foreach (var halo in halos)
        {
            halo.Start = -1;
        }

        var items = list.Items;
        for (var i = 0; i < items.Count && KeepHalos; i++)
        {
            if (!InHalo(items[i]))
            {
                continue;
            }

            var end = i + 1;
            while (end < items.Count && InHalo(items[end]))
            {
                end++;
            }

            UseHalo(items, i, end - i);
            i = end - 1;
        }

        for (var i = halos.Count - 1; i >= 0; i--)
        {
            if (halos[i].Start < 0)
            {
                halos[i].Target?.Dispose();
                halos.RemoveAt(i);
            }
        }
    }

    private void UseHalo(IReadOnlyList<DrawItem> items, int start, int count)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var polygons = items[i].Polygons;
            for (var p = 0; p < polygons.Count; p++)
            {
                foreach (var corner in polygons[p].Corners)
                {
                    min = Vector2.Min(min, corner.Position);
                    max = Vector2.Max(max, corner.Position);
                }
            }
        }

        if (min.X > max.X)
        {
            return;
        }

        // The soft band and a sharp corner's mitre reach a little past the corners.
        const int Margin = 3;
        var origin = new Point((int)MathF.Floor(min.X) - Margin, (int)MathF.Floor(min.Y) - Margin);
        var size = new Point((int)MathF.Ceiling(max.X) + Margin - origin.X, (int)MathF.Ceiling(max.Y) + Margin - origin.Y);
        if (size.X > 4096 || size.Y > 4096)
        {
            return;
        }

        Halo? chosen = null;
        foreach (var halo in halos)
        {
            if (halo.Start < 0 && halo.Matches(items, start, count, origin, textureOf))
            {
                halo.Start = start;
                return;
            }

            if (halo.Start < 0 && chosen == null && halo.Target != null && halo.Target.Width == size.X && halo.Target.Height == size.Y)
            {
                chosen = halo;
            }
        }

        if (chosen == null)
        {
            chosen = new Halo();
            halos.Add(chosen);
        }

        chosen.Start = start;
        if (chosen.Target == null || chosen.Target.Width != size.X || chosen.Target.Height != size.Y)
        {
            chosen.Target?.Dispose();
            chosen.Target = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        chosen.Record(items, start, count, origin, textureOf);
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(chosen.Target);
        device.Clear(Color.Transparent);
        BeginDrawing(size.X, size.Y, new Vector2(origin.X, origin.Y));
        for (var i = start; i < start + count; i++)
        {
            DrawItem(items[i]);
        }

        Flush();
        batchGlow = null;
        device.SetRenderTargets(previous);
        HalosDrawn++;
    }

    private Halo? HaloAt(int index)
    {
        foreach (var halo in halos)
        {
            if (halo.Start == index)
            {
                return halo;
            }
        }

        return null;
    }

    /// <summary>
    /// One run of halo silhouettes drawn into a texture: what the run was (textures, tints,
    /// corners relative to <see cref="Origin"/>), to know when it is the same again.
    /// </summary>
    private sealed class Halo
    {
        private readonly List<Texture2D> pictures = new();
        private readonly List<Color> colors = new();
        private readonly List<int> counts = new();
        private readonly List<TexturedVertex> corners = new();

        public RenderTarget2D? Target;

        /// <summary>Where this frame's run starts in the list; -1 when no run of this frame uses it.</summary>
        public int Start = -1;

        public int Count;

        public Point Origin;

        /// <summary>The texture's place on the screen, its top left at texture coordinate (0, 0).</summary>
        public readonly TexturedVertex[] Quad = new TexturedVertex[4];

        public bool Matches(IReadOnlyList<DrawItem> items, int start, int count, Point origin, Func<DrawItem, Texture2D> textureOf)
        {
            if (count != Count || origin != Origin)
            {
                return false;
            }

            var offset = new Vector2(origin.X, origin.Y);
            int item = 0, polygonAt = 0, cornerAt = 0;
            for (var i = start; i < start + count; i++, item++)
            {
                var drawn = items[i];
                if (pictures[item] != textureOf(drawn) || colors[polygonAt] != drawn.Tint || counts[polygonAt] != drawn.Polygons.Count)
                {
                    return false;
                }

                polygonAt++;
                for (var p = 0; p < drawn.Polygons.Count; p++)
                {
                    var polygon = drawn.Polygons[p];
                    if (colors[polygonAt] != polygon.Color || counts[polygonAt] != polygon.Corners.Length)
                    {
                        return false;
                    }

                    polygonAt++;
                    foreach (var corner in polygon.Corners)
                    {
                        var kept = corners[cornerAt++];
                        if (kept.Position != corner.Position - offset || kept.TextureCoordinate != corner.TextureCoordinate)
                        {
                            return false;
                        }
                    }
                }
            }

            return true;
        }

        public void Record(IReadOnlyList<DrawItem> items, int start, int count, Point origin, Func<DrawItem, Texture2D> textureOf)
        {
            Count = count;
            Origin = origin;
            pictures.Clear();
            colors.Clear();
            counts.Clear();
            corners.Clear();
            var offset = new Vector2(origin.X, origin.Y);
            for (var i = start; i < start + count; i++)
            {
                var drawn = items[i];
                pictures.Add(textureOf(drawn));
                colors.Add(drawn.Tint);
                counts.Add(drawn.Polygons.Count);
                foreach (var polygon in drawn.Polygons)
                {
                    colors.Add(polygon.Color);
                    counts.Add(polygon.Corners.Length);
                    foreach (var corner in polygon.Corners)
                    {
                        corners.Add(new TexturedVertex(corner.Position - offset, corner.TextureCoordinate));
                    }
                }
            }

            float left = origin.X, bottom = origin.Y, right = origin.X + Target!.Width, top = origin.Y + Target.Height;
            Quad[0] = new TexturedVertex(new Vector2(left, top), Vector2.Zero);
            Quad[1] = new TexturedVertex(new Vector2(right, top), Vector2.UnitX);
            Quad[2] = new TexturedVertex(new Vector2(right, bottom), Vector2.One);
            Quad[3] = new TexturedVertex(new Vector2(left, bottom), Vector2.UnitY);
        }
    }
}
