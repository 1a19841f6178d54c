using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Engine.Physics;

/// <summary>
/// Whether two placed shapes overlap, as the library would answer, for the pairs the game meets every step.
/// Circles against circles and convex polygons are the game's everyday pairs (bullets, planes, coins,
/// terrain); they are tested here without the general distance routine, which allocates on every call.
/// </summary>
static class ShapeOverlap
{
    public static bool Test(Shape a, ref AetherTransform xa, Shape b, ref AetherTransform xb)
    {
        if (a is CircleShape ca)
        {
            if (b is CircleShape cb) return CirclesOverlap(ca, ref xa, cb, ref xb);
            if (b is PolygonShape pb) return CircleOverlapsPolygon(ca, ref xa, pb, ref xb);
        }
        else if (b is CircleShape cb2 && a is PolygonShape pa)
            return CircleOverlapsPolygon(cb2, ref xb, pa, ref xa);
        else if (a is PolygonShape pa2 && b is PolygonShape pb2)
        {
            // The planes, the banks and the finish line are boxes. Aether counts two polygons as overlapping
            // when their cores come closer than their skins (less its tolerance of ten epsilons): a separating axis
            // decides the pairs that are clearly apart or into each other, and the distance between the cores the
            // thin band in between, where neighbouring bank blocks sit.
            var separation = MathF.Max(MaxSeparation(pa2, ref xa, pb2, ref xb), MaxSeparation(pb2, ref xb, pa2, ref xa));
            if (separation <= 0) return true;
            var reach = pa2.Radius + pb2.Radius + 10 * nkast.Aether.Physics2D.Settings.Epsilon;
            if (separation >= reach) return false;
            return CoreDistance(pa2, ref xa, pb2, ref xb) < reach;
        }
        return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
    }

    /// <summary>
    /// The distance between two convex polygons that do not meet: the nearest points lie on a corner of one and an
    /// edge of the other.
    /// </summary>
    static float CoreDistance(PolygonShape a, ref AetherTransform xa, PolygonShape b, ref AetherTransform xb)
    {
        Span<AetherVector2> wa = stackalloc AetherVector2[a.Vertices.Count];
        Span<AetherVector2> wb = stackalloc AetherVector2[b.Vertices.Count];
        for (int i = 0; i < wa.Length; i++) wa[i] = AetherTransform.Multiply(a.Vertices[i], ref xa);
        for (int i = 0; i < wb.Length; i++) wb[i] = AetherTransform.Multiply(b.Vertices[i], ref xb);
        return MathF.Sqrt(MathF.Min(NearestSquared(wa, wb), NearestSquared(wb, wa)));
    }

    /// <summary>The least squared distance from a corner of <paramref name="corners"/> to an edge of <paramref name="outline"/>.</summary>
    static float NearestSquared(ReadOnlySpan<AetherVector2> corners, ReadOnlySpan<AetherVector2> outline)
    {
        var best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[i + 1 < outline.Length ? i + 1 : 0];
            float ex = q.X - p.X, ey = q.Y - p.Y;
            var len2 = ex * ex + ey * ey;
            foreach (var c in corners)
            {
                var t = len2 > 0 ? Math.Clamp(((c.X - p.X) * ex + (c.Y - p.Y) * ey) / len2, 0, 1) : 0;
                float dx = c.X - (p.X + ex * t), dy = c.Y - (p.Y + ey * t);
                best = MathF.Min(best, dx * dx + dy * dy);
            }
        }
        return best;
    }

    /// <summary>How far <paramref name="b"/> lies outside the faces of <paramref name="a"/>: the largest gap along a face normal of a.</summary>
    static float MaxSeparation(PolygonShape a, ref AetherTransform xa, PolygonShape b, ref AetherTransform xb)
    {
        var va = a.Vertices;
        var na = a.Normals;
        var vb = b.Vertices;
        // b's corners in a's own frame.
        Span<AetherVector2> w = stackalloc AetherVector2[vb.Count];
        for (int j = 0; j < w.Length; j++) w[j] = AetherTransform.Divide(AetherTransform.Multiply(vb[j], ref xb), ref xa);
        var best = float.MinValue;
        for (int i = 0; i < va.Count; i++)
        {
            var n = na[i];
            var v = va[i];
            var least = float.MaxValue;
            for (int j = 0; j < w.Length; j++) least = MathF.Min(least, n.X * (w[j].X - v.X) + n.Y * (w[j].Y - v.Y));
            best = MathF.Max(best, least);
        }
        return best;
    }

    static bool CirclesOverlap(CircleShape a, ref AetherTransform xa, CircleShape b, ref AetherTransform xb)
    {
        var pa = AetherTransform.Multiply(a.Position, ref xa);
        var pb = AetherTransform.Multiply(b.Position, ref xb);
        var dx = pa.X - pb.X;
        var dy = pa.Y - pb.Y;
        var r = a.Radius + b.Radius;
        return dx * dx + dy * dy < r * r;
    }

    static bool CircleOverlapsPolygon(CircleShape circle, ref AetherTransform xc, PolygonShape polygon, ref AetherTransform xp)
    {
        var worldCentre = AetherTransform.Multiply(circle.Position, ref xc);
        var c = AetherTransform.Divide(worldCentre, ref xp);
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var radius = circle.Radius;
        var separation = float.MinValue;
        var edge = 0;
        for (int i = 0; i < vertices.Count; i++)
        {
            var n = normals[i];
            var v = vertices[i];
            var s = n.X * (c.X - v.X) + n.Y * (c.Y - v.Y);
            if (s > radius) return false;
            if (s > separation) { separation = s; edge = i; }
        }
        if (separation <= 0) return true;
        // The centre is outside the nearest face: the closest point is on that edge or one of its ends.
        var v1 = vertices[edge];
        var v2 = vertices[edge + 1 < vertices.Count ? edge + 1 : 0];
        var ex = v2.X - v1.X;
        var ey = v2.Y - v1.Y;
        var len2 = ex * ex + ey * ey;
        var t = len2 > 0 ? Math.Clamp(((c.X - v1.X) * ex + (c.Y - v1.Y) * ey) / len2, 0, 1) : 0;
        var qx = c.X - (v1.X + ex * t);
        var qy = c.Y - (v1.Y + ey * t);
        return qx * qx + qy * qy < radius * radius;
    }

    /// <summary>The smallest side of the bounds of a collider's shapes, in its body's frame.</summary>
    public static float SmallestExtent(Collider2D c)
    {
        float best = float.MaxValue;
        var id = AetherTransform.Identity;
        foreach (var f in c.Fixtures)
        {
            f.Shape.ComputeAABB(out var box, ref id, 0);
            best = Math.Min(best, Math.Min(box.Width, box.Height));
        }
        return best == float.MaxValue ? 0 : best;
    }
}
