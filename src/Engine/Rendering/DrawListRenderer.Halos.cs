using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

/// <summary>Hover halos drawn once into textures of their own.</summary>
public sealed partial class DrawListRenderer
{
    // The soft band and a sharp corner's mitre reach a little past the corners.
    private const int HaloMargin = 3;
    private readonly List<Box> haloRects = new();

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
            Extend(items[i], ref min, ref max);
        }

        if (min.X > max.X)
        {
            return;
        }

        var origin = new Point((int)MathF.Floor(min.X) - HaloMargin, (int)MathF.Floor(min.Y) - HaloMargin);
        var size = new Point((int)MathF.Ceiling(max.X) + HaloMargin - origin.X, (int)MathF.Ceiling(max.Y) + HaloMargin - origin.Y);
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
        HaloPieces(items, start, count, chosen);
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

    /// <summary>
    /// The parts of the halo's texture its silhouettes can reach: each one's visible bands (or
    /// its corners' box) grown by the margin to whole pixels, joined into rectangles that do
    /// not overlap. The texture is see-through everywhere else, so only these are shown.
    /// </summary>
    private void HaloPieces(IReadOnlyList<DrawItem> items, int start, int count, Halo halo)
    {
        haloRects.Clear();
        var area = new Box(halo.Origin.X, halo.Origin.Y, halo.Origin.X + halo.Target!.Width, halo.Origin.Y + halo.Target.Height);
        for (var i = start; i < start + count; i++)
        {
            if (VisiblePieces(items[i], out _))
            {
                foreach (var piece in pieces)
                {
                    Grown(piece);
                }

                continue;
            }

            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            Extend(items[i], ref min, ref max);
            if (min.X <= max.X)
            {
                Grown(new Box(min.X, min.Y, max.X, max.Y));
            }
        }

        // Row by row, the columns any of them spans; rows of the same columns joined.
        rows.Clear();
        foreach (var rect in haloRects)
        {
            rows.Add(rect.Bottom);
            rows.Add(rect.Top);
        }

        rows.Sort();
        halo.Pieces.Clear();
        piecesLeft.Clear();
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var (low, high) = (rows[r], rows[r + 1]);
            if (high <= low)
            {
                continue;
            }

            spans.Clear();
            foreach (var rect in haloRects)
            {
                if (rect.Bottom <= low && rect.Top >= high)
                {
                    spans.Add((rect.Left, rect.Right));
                }
            }

            spans.Sort();
            for (var k = 0; k < spans.Count; k++)
            {
                var (from, to) = spans[k];
                while (k + 1 < spans.Count && spans[k + 1].From <= to)
                {
                    to = MathF.Max(to, spans[++k].To);
                }

                Join(from, to, low, high);
            }

            for (var i = piecesLeft.Count - 1; i >= 0; i--)
            {
                if (piecesLeft[i].Top < high)
                {
                    halo.Pieces.Add(piecesLeft[i]);
                    piecesLeft.RemoveAt(i);
                }
            }
        }

        halo.Pieces.AddRange(piecesLeft);

        void Grown(Box box) => haloRects.Add(new Box(
            MathF.Max(area.Left, MathF.Floor(box.Left) - HaloMargin),
            MathF.Max(area.Bottom, MathF.Floor(box.Bottom) - HaloMargin),
            MathF.Min(area.Right, MathF.Ceiling(box.Right) + HaloMargin),
            MathF.Min(area.Top, MathF.Ceiling(box.Top) + HaloMargin)));

        void Join(float from, float to, float low, float high)
        {
            for (var i = 0; i < piecesLeft.Count; i++)
            {
                if (piecesLeft[i].Left == from && piecesLeft[i].Right == to && piecesLeft[i].Top == low)
                {
                    piecesLeft[i] = piecesLeft[i] with { Top = high };
                    return;
                }
            }

            piecesLeft.Add(new Box(from, low, to, high));
        }
    }

    /// <summary>
    /// Shows the halo's texture where its silhouettes can reach, pixel for pixel, except where
    /// a later opaque picture (most often the hovered one itself) covers it.
    /// </summary>
    private void AddHalo(Halo halo)
    {
        var target = halo.Target!;
        float left = halo.Origin.X, top = halo.Origin.Y + target.Height;
        uncovered.Clear();
        foreach (var piece in halo.Pieces)
        {
            Uncover(piece, halo.Start + halo.Count - 1);
        }

        foreach (var piece in uncovered)
        {
            pieceCorners[0] = Corner(piece.Left, piece.Top);
            pieceCorners[1] = Corner(piece.Right, piece.Top);
            pieceCorners[2] = Corner(piece.Right, piece.Bottom);
            pieceCorners[3] = Corner(piece.Left, piece.Bottom);
            AddPolygon(target, pieceCorners, Color.White);
        }

        TexturedVertex Corner(float x, float y) => new(new Vector2(x, y), new Vector2((x - left) / target.Width, (top - y) / target.Height));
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

        /// <summary>The rectangles of the screen, on whole pixels, that the silhouettes can reach.</summary>
        public readonly List<Box> Pieces = new();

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
                for (var p = 0; p < drawn.Polygons.Count; p++)
                {
                    var polygon = drawn.Polygons[p];
                    colors.Add(polygon.Color);
                    counts.Add(polygon.Corners.Length);
                    foreach (var corner in polygon.Corners)
                    {
                        corners.Add(new TexturedVertex(corner.Position - offset, corner.TextureCoordinate));
                    }
                }
            }
        }
    }
}
