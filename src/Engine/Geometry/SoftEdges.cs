using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Geometry;

/// <summary>A corner of a soft-edged piece: where, which texel, and how much of it shows (0 to 1).</summary>
public readonly record struct SoftVertex(Vector2 Position, Vector2 TextureCoordinate, float Coverage);

/// <summary>
/// Smooth polygon edges without multisampling: a convex polygon becomes its body, moved in
/// by half a pixel on every soft edge, and a one-pixel band along each soft edge whose
/// coverage falls from full on the inside to none on the outside. A pixel cut by the edge
/// then shows about as much of the polygon as lies in it. Edges shared with a neighbour of
/// the same shape stay hard, so two pieces meet without a seam. The band's texture
/// coordinates stay within the polygon's own, so it never samples a neighbouring picture.
/// </summary>
public static class SoftEdges
{
    /// <summary>Half the band: the body moves in this far, the band reaches this far out.</summary>
    public const float HalfWidth = 0.5f;

    // A sharp corner's mitre would reach far out; past this it is cut short.
    private const float MitreLimit = 2f;

    /// <summary>
    /// Adds the body (as one convex polygon, <paramref name="body"/> gets its corners) and the
    /// band's quads (four corners each, inner two then outer two) of <paramref name="corners"/>.
    /// <paramref name="soft"/> says for each edge (corner i to i + 1) whether it is smoothed;
    /// null smooths them all. False when the polygon has no area (nothing added).
    /// </summary>
    public static bool Build(IReadOnlyList<TexturedVertex> corners, IReadOnlyList<bool>? soft, List<SoftVertex> body, List<SoftVertex> band)
    {
        var n = corners.Count;
        if (n < 3)
        {
            return false;
        }

        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = corners[i].Position;
            var b = corners[(i + 1) % n].Position;
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (MathF.Abs(area) < 1e-6f || !AffineTexture(corners, out var origin, out var uvOrigin, out var du, out var dv))
        {
            return false;
        }

        var winding = area > 0 ? 1f : -1f;
        Span<Vector2> normals = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        Span<float> offsets = n <= 64 ? stackalloc float[n] : new float[n];
        var anySoft = false;
        for (var i = 0; i < n; i++)
        {
            var edge = corners[(i + 1) % n].Position - corners[i].Position;
            var length = edge.Length();
            normals[i] = length < 1e-6f ? Vector2.Zero : new Vector2(edge.Y, -edge.X) * (winding / length);
            offsets[i] = length >= 1e-6f && (soft == null || soft[i]) ? HalfWidth : 0f;
            anySoft |= offsets[i] > 0f;
        }

        var start = body.Count;
        if (!anySoft)
        {
            for (var i = 0; i < n; i++)
            {
                body.Add(new SoftVertex(corners[i].Position, corners[i].TextureCoordinate, 1f));
            }

            return true;
        }

        Span<Vector2> inner = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> outer = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var before = (i + n - 1) % n;
            var shift = Corner(normals[before], offsets[before], normals[i], offsets[i]);
            inner[i] = corners[i].Position - shift;
            outer[i] = corners[i].Position + shift;
        }

        // Too thin to move in (a hairline): the body keeps its outline and the band only reaches out.
        var collapsed = false;
        for (var i = 0; i < n && !collapsed; i++)
        {
            var was = corners[(i + 1) % n].Position - corners[i].Position;
            var now = inner[(i + 1) % n] - inner[i];
            collapsed = Vector2.Dot(was, now) < 0f;
        }

        for (var i = 0; i < n; i++)
        {
            var at = collapsed ? corners[i].Position : inner[i];
            body.Add(new SoftVertex(at, Texel(at), 1f));
        }

        for (var i = 0; i < n; i++)
        {
            if (offsets[i] <= 0f)
            {
                continue;
            }

            var j = (i + 1) % n;
            band.Add(body[start + i]);
            band.Add(body[start + j]);
            band.Add(new SoftVertex(outer[j], corners[j].TextureCoordinate, 0f));
            band.Add(new SoftVertex(outer[i], corners[i].TextureCoordinate, 0f));
        }

        return true;

        Vector2 Texel(Vector2 at)
        {
            var d = at - origin;
            return uvOrigin + (d.X * du) + (d.Y * dv);
        }
    }

    /// <summary>
    /// Which edges of each polygon are soft: all but those another polygon of the list also
    /// has (the same two corners, to a hundredth of a pixel, either way round).
    /// </summary>
    public static List<bool[]> OpenEdges(IReadOnlyList<IReadOnlyList<TexturedVertex>> polygons)
    {
        var open = new List<List<bool>>();
        OpenEdgesInto(polygons, open, new Dictionary<(long, long, long, long), int>());
        var result = new List<bool[]>(polygons.Count);
        for (var i = 0; i < polygons.Count; i++)
        {
            result.Add(open[i].ToArray());
        }

        return result;
    }

    /// <summary>
    /// The same, into lists the caller keeps: <paramref name="open"/>[i] gets polygon i's
    /// flags (lists are added as needed, never dropped); <paramref name="seen"/> is working
    /// room. Once they have grown, nothing is allocated. For what is drawn every frame.
    /// </summary>
    public static void OpenEdgesInto(IReadOnlyList<IReadOnlyList<TexturedVertex>> polygons, List<List<bool>> open, Dictionary<(long, long, long, long), int> seen)
    {
        seen.Clear();
        for (var p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p];
            for (var i = 0; i < polygon.Count; i++)
            {
                var key = EdgeKey(polygon[i].Position, polygon[(i + 1) % polygon.Count].Position);
                seen[key] = seen.GetValueOrDefault(key) + 1;
            }
        }

        while (open.Count < polygons.Count)
        {
            open.Add(new List<bool>());
        }

        for (var p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p];
            var flags = open[p];
            flags.Clear();
            for (var i = 0; i < polygon.Count; i++)
            {
                flags.Add(seen[EdgeKey(polygon[i].Position, polygon[(i + 1) % polygon.Count].Position)] < 2);
            }
        }
    }

    private static (long, long, long, long) EdgeKey(Vector2 a, Vector2 b)
    {
        var ka = (X: (long)MathF.Round(a.X * 100f), Y: (long)MathF.Round(a.Y * 100f));
        var kb = (X: (long)MathF.Round(b.X * 100f), Y: (long)MathF.Round(b.Y * 100f));
        return ka.X < kb.X || (ka.X == kb.X && ka.Y <= kb.Y) ? (ka.X, ka.Y, kb.X, kb.Y) : (kb.X, kb.Y, ka.X, ka.Y);
    }

    /// <summary>How far a corner moves so that the edges before and after it move out by their offsets.</summary>
    private static Vector2 Corner(Vector2 n1, float d1, Vector2 n2, float d2)
    {
        var det = (n1.X * n2.Y) - (n1.Y * n2.X);
        Vector2 shift;
        if (MathF.Abs(det) < 1e-3f)
        {
            // Straight on (or a spike): move along whichever edge is soft.
            shift = d1 > 0f ? n1 * d1 : n2 * d2;
        }
        else
        {
            shift = new Vector2(((d1 * n2.Y) - (d2 * n1.Y)) / det, ((n1.X * d2) - (n2.X * d1)) / det);
        }

        var length = shift.Length();
        return length > MitreLimit ? shift * (MitreLimit / length) : shift;
    }

    /// <summary>The texture coordinate as an affine function of position, from the polygon's widest corner triangle.</summary>
    private static bool AffineTexture(IReadOnlyList<TexturedVertex> corners, out Vector2 origin, out Vector2 uvOrigin, out Vector2 du, out Vector2 dv)
    {
        origin = corners[0].Position;
        uvOrigin = corners[0].TextureCoordinate;
        du = dv = Vector2.Zero;
        var best = 0f;
        var pick = (1, 2);
        for (var i = 1; i < corners.Count - 1; i++)
        {
            var e1 = corners[i].Position - origin;
            var e2 = corners[i + 1].Position - origin;
            var cross = MathF.Abs((e1.X * e2.Y) - (e1.Y * e2.X));
            if (cross > best)
            {
                best = cross;
                pick = (i, i + 1);
            }
        }

        if (best < 1e-6f)
        {
            return false;
        }

        var p1 = corners[pick.Item1].Position - origin;
        var p2 = corners[pick.Item2].Position - origin;
        var t1 = corners[pick.Item1].TextureCoordinate - uvOrigin;
        var t2 = corners[pick.Item2].TextureCoordinate - uvOrigin;
        var det = (p1.X * p2.Y) - (p2.X * p1.Y);
        // uv(d) = uvOrigin + d.X * du + d.Y * dv, solved from the two edges.
        du = ((t1 * p2.Y) - (t2 * p1.Y)) / det;
        dv = ((t2 * p1.X) - (t1 * p2.X)) / det;
        return true;
    }
}
