using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

/// <summary>Leaving out what a later opaque picture covers.</summary>
public sealed partial class DrawListRenderer
{
    /// <summary>A straight picture's rectangle on the screen and the texture coordinates at its sides.</summary>
    private readonly record struct Straight(Box Area, float ULeft, float URight, float VBottom, float VTop);

    /// <summary>The polygon as an unturned rectangle whose texture runs along its sides, if it is one.</summary>
    private static bool IsStraight(TexturedVertex[] corners, out Straight straight)
    {
        straight = default;
        if (corners.Length != 4)
        {
            return false;
        }

        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var corner in corners)
        {
            left = MathF.Min(left, corner.Position.X);
            right = MathF.Max(right, corner.Position.X);
            bottom = MathF.Min(bottom, corner.Position.Y);
            top = MathF.Max(top, corner.Position.Y);
        }

        if (right - left < 1f || top - bottom < 1f)
        {
            return false;
        }

        float? uLeft = null, uRight = null, vBottom = null, vTop = null;
        var seen = 0;
        foreach (var corner in corners)
        {
            var (p, uv) = (corner.Position, corner.TextureCoordinate);
            if ((p.X != left && p.X != right) || (p.Y != bottom && p.Y != top))
            {
                return false;
            }

            seen |= (p.X == left ? 1 : 2) << (p.Y == bottom ? 0 : 2);
            if (!Same(ref p.X == left ? ref uLeft : ref uRight, uv.X) || !Same(ref p.Y == bottom ? ref vBottom : ref vTop, uv.Y))
            {
                return false;
            }
        }

        if (seen != 15)
        {
            return false;
        }

        straight = new Straight(new Box(left, bottom, right, top), uLeft!.Value, uRight!.Value, vBottom!.Value, vTop!.Value);
        return true;

        static bool Same(ref float? kept, float value)
        {
            kept ??= value;
            return kept.Value == value;
        }
    }

    /// <summary>
    /// The parts of the screen this frame's opaque pictures surely cover, as rectangles on
    /// whole pixels: the opaque part of the texture, cut to the item's clips, turned or not,
    /// in strips whose every pixel lies at least <see cref="CoverMargin"/> pixels inside it,
    /// so no soft edge or filtered texel of a picture drawn under it can show past it.
    /// </summary>
    private void FindCovers(IReadOnlyList<DrawItem> items)
    {
        covers.Clear();
        if (!SkipCovered)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Tint.A != 255 || item.Glow || item.NoOverlap || item.Text != null || item.Polygons.Count != 1
                || item.Polygons[0].Color.A != 255 || item.Polygons[0].Corners.Length != 4)
            {
                continue;
            }

            Vector2 min = Vector2.Zero, max = Vector2.One;
            if ((item.Sprite != null && !textures.TryGetOpaque(item.Sprite, out min, out max))
                || !TextureToScreen(item.Polygons[0].Corners, out var origin, out var uv0, out var du, out var dv))
            {
                continue;
            }

            Vector2 At(float u, float v) => origin + ((u - uv0.X) * du) + ((v - uv0.Y) * dv);
            opaqueCorners[0] = At(min.X, min.Y);
            opaqueCorners[1] = At(max.X, min.Y);
            opaqueCorners[2] = At(max.X, max.Y);
            opaqueCorners[3] = At(min.X, max.Y);
            IReadOnlyList<Vector2> cover = opaqueCorners;
            if (item.Clips.Count > 0)
            {
                PolygonClipper.ClipAllInto(opaqueCorners, item.Clips, coverClipped, coverScratch);
                cover = coverClipped;
            }

            if (cover.Count >= 3)
            {
                AddStrips(i, cover);
            }
        }
    }

    // The regions of a picture to uncover, and what is left of them.
    private readonly List<Box> regions = new();
    private readonly List<Box> uncovered = new();

    // The opaque part's corners and its clipping's room, kept from item to item.
    private readonly Vector2[] opaqueCorners = new Vector2[4];
    private readonly List<Vector2> coverClipped = new();
    private readonly List<Vector2> coverScratch = new();

    private const float CoverMargin = 2f;
    private const int StripHeight = 16;

    /// <summary>The convex cover as strips: for each, the columns where the whole strip, grown by the margin, lies inside.</summary>
    private void AddStrips(int index, IReadOnlyList<Vector2> cover)
    {
        float bottom = float.MaxValue, top = float.MinValue;
        for (var i = 0; i < cover.Count; i++)
        {
            bottom = MathF.Min(bottom, cover[i].Y);
            top = MathF.Max(top, cover[i].Y);
        }

        var y0 = (int)MathF.Ceiling(bottom + CoverMargin);
        var last = (int)MathF.Floor(top - CoverMargin);
        for (; y0 < last; y0 += StripHeight)
        {
            var y1 = Math.Min(y0 + StripHeight, last);
            if (!Across(cover, y0 - CoverMargin, out var l0, out var r0) || !Across(cover, y1 + CoverMargin, out var l1, out var r1))
            {
                continue;
            }

            var left = MathF.Ceiling(MathF.Max(l0, l1) + CoverMargin);
            var right = MathF.Floor(MathF.Min(r0, r1) - CoverMargin);
            if (right - left >= 16f)
            {
                covers.Add((index, new Box(left, y0, right, y1)));
            }
        }

        // Where the horizontal line at y crosses the convex polygon.
        static bool Across(IReadOnlyList<Vector2> polygon, float y, out float left, out float right)
        {
            left = float.MaxValue;
            right = float.MinValue;
            for (var i = 0; i < polygon.Count; i++)
            {
                var a = polygon[i];
                var b = polygon[(i + 1) % polygon.Count];
                if ((a.Y < y && b.Y < y) || (a.Y > y && b.Y > y))
                {
                    continue;
                }

                var x = a.Y == b.Y ? a.X : a.X + ((y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                left = MathF.Min(left, MathF.Min(x, a.Y == b.Y ? b.X : x));
                right = MathF.Max(right, MathF.Max(x, a.Y == b.Y ? b.X : x));
            }

            return right > left;
        }
    }

    /// <summary>Position as an affine function of texture coordinate, when the quad is a (turned) parallelogram of its texture.</summary>
    private static bool TextureToScreen(TexturedVertex[] corners, out Vector2 origin, out Vector2 uv0, out Vector2 du, out Vector2 dv)
    {
        origin = corners[0].Position;
        uv0 = corners[0].TextureCoordinate;
        var e1 = corners[1].TextureCoordinate - uv0;
        var e2 = corners[2].TextureCoordinate - uv0;
        var p1 = corners[1].Position - origin;
        var p2 = corners[2].Position - origin;
        var det = (e1.X * e2.Y) - (e1.Y * e2.X);
        du = dv = Vector2.Zero;
        if (MathF.Abs(det) < 1e-9f)
        {
            return false;
        }

        du = ((p1 * e2.Y) - (p2 * e1.Y)) / det;
        dv = ((p2 * e1.X) - (p1 * e2.X)) / det;
        var d3 = corners[3].TextureCoordinate - uv0;
        var expected = origin + (d3.X * du) + (d3.Y * dv);
        return Vector2.DistanceSquared(expected, corners[3].Position) < 0.01f;
    }

    /// <summary>
    /// Draws a large straight picture without the parts later covers hide: row by row, the
    /// rectangles between the covered columns, rows of the same columns joined, soft only
    /// along the picture's own sides; only its visible bands, when it has them. False when
    /// nothing covers it.
    /// </summary>
    private bool AddUncovered(Texture2D texture, DrawItem item, int index)
    {
        if (covers.Count == 0 || item.Glow || item.NoOverlap || item.Clips.Count != 0 || item.Polygons.Count != 1
            || !IsStraight(item.Polygons[0].Corners, out var straight) || (straight.Area.Right - straight.Area.Left) * (straight.Area.Top - straight.Area.Bottom) < 128 * 128)
        {
            return false;
        }

        var whole = straight.Area;
        var covered = false;
        foreach (var (at, cover) in covers)
        {
            covered |= at > index && cover.Overlaps(whole);
        }

        if (!covered)
        {
            return false;
        }

        // What is left of the picture's visible bands, or of all of it.
        regions.Clear();
        if (VisiblePieces(item, out _))
        {
            regions.AddRange(pieces);
        }
        else
        {
            regions.Add(whole);
        }

        uncovered.Clear();
        foreach (var region in regions)
        {
            Uncover(region, index);
        }

        pieces.Clear();
        pieces.AddRange(uncovered);
        CutsDrawn++;
        AddPieces(texture, straight, RenderingContent.Premultiply(RenderingContent.Multiply(item.Polygons[0].Color, item.Tint)));
        return true;
    }

    /// <summary>Adds to <see cref="uncovered"/> the rectangles of the region that no later cover hides.</summary>
    private void Uncover(Box whole, int index)
    {
        rows.Clear();
        rows.Add(whole.Bottom);
        rows.Add(whole.Top);
        foreach (var (at, cover) in covers)
        {
            if (at > index && cover.Overlaps(whole))
            {
                rows.Add(MathF.Max(cover.Bottom, whole.Bottom));
                rows.Add(MathF.Min(cover.Top, whole.Top));
            }
        }

        rows.Sort();
        piecesLeft.Clear();
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var (low, high) = (rows[r], rows[r + 1]);
            if (high <= low)
            {
                continue;
            }

            // The covered columns of this row, in order.
            spans.Clear();
            foreach (var (at, cover) in covers)
            {
                if (at > index && cover.Bottom <= low && cover.Top >= high && cover.Right > whole.Left && cover.Left < whole.Right)
                {
                    spans.Add((MathF.Max(cover.Left, whole.Left), MathF.Min(cover.Right, whole.Right)));
                }
            }

            spans.Sort();
            var x = whole.Left;
            foreach (var (from, to) in spans)
            {
                if (from > x)
                {
                    Open(x, from, low, high);
                }

                x = MathF.Max(x, to);
            }

            if (x < whole.Right)
            {
                Open(x, whole.Right, low, high);
            }

            // Pieces that did not grow into this row are done.
            for (var i = piecesLeft.Count - 1; i >= 0; i--)
            {
                if (piecesLeft[i].Top < high)
                {
                    uncovered.Add(piecesLeft[i]);
                    piecesLeft.RemoveAt(i);
                }
            }
        }

        uncovered.AddRange(piecesLeft);

        // The columns from..to of the row low..high: the piece below with the same columns grows, or a new one starts.
        void Open(float from, float to, float low, float high)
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
    /// Draws <see cref="pieces"/>, rectangles inside the straight picture, with its texture:
    /// soft only along the picture's own sides, hard where a piece was cut out of it.
    /// </summary>
    private void AddPieces(Texture2D texture, Straight straight, Color premultiplied)
    {
        var whole = straight.Area;
        foreach (var piece in pieces)
        {
            pieceCorners[0] = Corner(piece.Left, piece.Top);
            pieceCorners[1] = Corner(piece.Right, piece.Top);
            pieceCorners[2] = Corner(piece.Right, piece.Bottom);
            pieceCorners[3] = Corner(piece.Left, piece.Bottom);
            // Top, right, bottom, left: soft where the picture's own side is.
            pieceSoft[0] = piece.Top == whole.Top;
            pieceSoft[1] = piece.Right == whole.Right;
            pieceSoft[2] = piece.Bottom == whole.Bottom;
            pieceSoft[3] = piece.Left == whole.Left;
            bodies.Clear();
            bands.Clear();
            if (SoftEdges.Build(pieceCorners, pieceSoft, bodies, bands))
            {
                AddSoft(texture, bodies, 0, bodies.Count, premultiplied, fan: true);
                AddSoft(texture, bands, 0, bands.Count, premultiplied, fan: false);
            }
        }

        // The corner keeps the picture's texture: its own texture coordinates where it is one of the picture's.
        TexturedVertex Corner(float x, float y) => new(new Vector2(x, y), new Vector2(
            x == whole.Left ? straight.ULeft : x == whole.Right ? straight.URight : straight.ULeft + ((x - whole.Left) / (whole.Right - whole.Left) * (straight.URight - straight.ULeft)),
            y == whole.Bottom ? straight.VBottom : y == whole.Top ? straight.VTop : straight.VBottom + ((y - whole.Bottom) / (whole.Top - whole.Bottom) * (straight.VTop - straight.VBottom))));
    }

    /// <summary>Whether all the item draws lies inside one cover of a later picture (soft bands and mitres included).</summary>
    private bool HiddenLater(DrawItem item, int index)
    {
        if (covers.Count == 0 || item.Polygons.Count == 0)
        {
            return false;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Extend(item, ref min, ref max);
        if (min.X > max.X)
        {
            // Nothing of it shows at all.
            return true;
        }

        var reach = new Box(min.X - 2f, min.Y - 2f, max.X + 2f, max.Y + 2f);
        foreach (var (at, cover) in covers)
        {
            if (at > index && cover.Left <= reach.Left && cover.Right >= reach.Right && cover.Bottom <= reach.Bottom && cover.Top >= reach.Top)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A rectangle on the screen, y up.</summary>
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;
    }
}
