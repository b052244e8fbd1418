using Microsoft.Xna.Framework;
using Storyleaf.Engine.Geometry;

namespace Storyleaf.Engine.Rendering;

/// <summary>
/// A draw item's polygons cut to its clips, and which of their edges are open (soft), into
/// lists kept from item to item: once they have grown, clipping makes no garbage, however
/// the masks move. What it holds is good until the next <see cref="Clip"/>.
/// </summary>
public sealed class ItemClipper
{
    private readonly List<List<TexturedVertex>> cut = new();
    private readonly List<TexturedVertex> scratch = new();
    private readonly List<IReadOnlyList<TexturedVertex>> shown = new();
    private readonly List<Color> colors = new();
    private readonly List<List<bool>> open = new();
    private readonly Dictionary<(long, long, long, long), int> edges = new();

    /// <summary>Polygons left after the last <see cref="Clip"/>; empty ones are left out.</summary>
    public int Count => shown.Count;

    public IReadOnlyList<TexturedVertex> Corners(int index) => shown[index];

    /// <summary>The polygon's own straight-alpha colour.</summary>
    public Color Color(int index) => colors[index];

    /// <summary>Which edges of the polygon are soft (none shared with another of the item's); null for all, when it is alone.</summary>
    public IReadOnlyList<bool>? Open(int index) => shown.Count > 1 ? open[index] : null;

    public void Clip(DrawItem item)
    {
        shown.Clear();
        colors.Clear();
        var polygons = item.Polygons;
        for (var p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p];
            if (item.Clips.Count == 0)
            {
                shown.Add(polygon.Corners);
                colors.Add(polygon.Color);
                continue;
            }

            if (cut.Count == shown.Count)
            {
                cut.Add(new List<TexturedVertex>());
            }

            var corners = cut[shown.Count];
            PolygonClipper.ClipAllInto(polygon.Corners, item.Clips, corners, scratch);
            if (corners.Count >= 3)
            {
                shown.Add(corners);
                colors.Add(polygon.Color);
            }
        }

        if (shown.Count > 1)
        {
            SoftEdges.OpenEdgesInto(shown, open, edges);
        }
    }
}
