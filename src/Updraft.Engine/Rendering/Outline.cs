using System.Numerics;

namespace Updraft.Engine.Rendering;

/// <summary>
/// Cuts a simple polygon (either winding, convex or not) into triangles, for filling an outline, and
/// into a few convex pieces, for colliding with it. Both work corner by corner with no recursion, and
/// take runs of points on one straight line in their stride.
/// </summary>
public static class Outline
{
    /// <summary>
    /// Corner indices, three to a triangle, by clipping ears. A polygon that is not simple (it crosses
    /// itself) gives what could be cut before the crossing stopped it; fewer than three points give none.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        if (n < 3) return [];
        var left = new List<int>(n);
        for (var i = 0; i < n; i++) left.Add(i);
        // Work anticlockwise, so an ear is a corner turning left.
        if (SignedArea(points) < 0) left.Reverse();
        var result = new List<int>((n - 2) * 3);
        var stuck = 0;
        var at = 0;
        while (left.Count > 3 && stuck < left.Count)
        {
            var count = left.Count;
            int a = left[(at + count - 1) % count], b = left[at % count], c = left[(at + 1) % count];
            if (IsEar(points, left, a, b, c))
            {
                result.Add(a);
                result.Add(b);
                result.Add(c);
                left.RemoveAt(at % count);
                stuck = 0;
            }
            else
            {
                at++;
                stuck++;
            }
            if (left.Count > 0) at %= left.Count;
        }
        if (left.Count == 3)
        {
            result.Add(left[0]);
            result.Add(left[1]);
            result.Add(left[2]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Convex pieces covering the polygon, each anticlockwise and at most <paramref name="maxCorners"/>
    /// corners: the triangles, merged across their shared sides while the union stays convex.
    /// </summary>
    public static List<Vector2[]> ConvexPieces(IReadOnlyList<Vector2> points, int maxCorners = 8)
    {
        var triangles = Triangulate(points);
        var pieces = new List<List<int>>();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var t = new List<int> { triangles[i], triangles[i + 1], triangles[i + 2] };
            // Each triangle anticlockwise, so shared sides run opposite ways in the two pieces.
            if (Cross(points[t[0]], points[t[1]], points[t[2]]) < 0) t.Reverse();
            pieces.Add(t);
        }
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var a = 0; a < pieces.Count && !merged; a++)
                for (var b = a + 1; b < pieces.Count && !merged; b++)
                {
                    var union = Merge(pieces[a], pieces[b]);
                    if (union == null || union.Count > maxCorners || !IsConvex(points, union)) continue;
                    pieces[a] = union;
                    pieces.RemoveAt(b);
                    merged = true;
                }
        }
        return pieces.Select(p => p.Select(k => points[k]).ToArray()).ToList();
    }

    // Joins two anticlockwise pieces along a side they share (one runs i→j, the other j→i).
    static List<int>? Merge(List<int> x, List<int> y)
    {
        for (var i = 0; i < x.Count; i++)
        {
            int p = x[i], q = x[(i + 1) % x.Count];
            for (var j = 0; j < y.Count; j++)
            {
                if (y[j] != q || y[(j + 1) % y.Count] != p) continue;
                // x from q round to p, then y's corners strictly between p and q.
                var union = new List<int>(x.Count + y.Count - 2);
                for (var k = 0; k < x.Count; k++) union.Add(x[(i + 1 + k) % x.Count]);
                for (var k = 2; k < y.Count; k++) union.Add(y[(j + k) % y.Count]);
                return union;
            }
        }
        return null;
    }

    static bool IsConvex(IReadOnlyList<Vector2> p, List<int> piece)
    {
        for (var i = 0; i < piece.Count; i++)
        {
            var a = p[piece[(i + piece.Count - 1) % piece.Count]];
            var b = p[piece[i]];
            var c = p[piece[(i + 1) % piece.Count]];
            if (Cross(a, b, c) < -1e-6f) return false;
        }
        return true;
    }

    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        var area = 0f;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        return area / 2;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static bool IsEar(IReadOnlyList<Vector2> p, List<int> left, int a, int b, int c)
    {
        Vector2 pa = p[a], pb = p[b], pc = p[c];
        // A corner on a straight run is no ear: cutting it would leave a sliver of no area.
        if (Cross(pa, pb, pc) <= 1e-9f) return false;
        foreach (var k in left)
        {
            if (k == a || k == b || k == c) continue;
            var q = p[k];
            if (Cross(pa, pb, q) >= 0 && Cross(pb, pc, q) >= 0 && Cross(pc, pa, q) >= 0) return false;
        }
        return true;
    }
}
