namespace Storyleaf.Engine.Geometry;

/// <summary>
/// Triangle lists for convex polygons (such as <see cref="PolygonClipper"/> results), as
/// indices for DrawUserIndexedPrimitives. A fan from the first corner: (0, 1, 2),
/// (0, 2, 3), ... Every triangle winds the same way as the polygon, so culling treats them
/// alike. Only right for convex polygons; a concave one would get triangles outside it.
/// </summary>
public static class Triangulation
{
    /// <summary>Indices of the fan over <paramref name="cornerCount"/> corners; empty under three corners.</summary>
    public static int[] Fan(int cornerCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cornerCount);
        var indices = new List<int>(Math.Max(0, (cornerCount - 2) * 3));
        AppendFan(cornerCount, 0, indices);
        return indices.ToArray();
    }

    /// <summary>
    /// Adds the fan's indices, offset by <paramref name="firstCorner"/>, to a batch that
    /// holds many polygons' corners in one vertex array. Returns the number of triangles.
    /// </summary>
    public static int AppendFan(int cornerCount, int firstCorner, List<int> indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cornerCount);
        ArgumentOutOfRangeException.ThrowIfNegative(firstCorner);
        ArgumentNullException.ThrowIfNull(indices);
        for (var i = 1; i + 1 < cornerCount; i++)
        {
            indices.Add(firstCorner);
            indices.Add(firstCorner + i);
            indices.Add(firstCorner + i + 1);
        }

        return Math.Max(0, cornerCount - 2);
    }
}
