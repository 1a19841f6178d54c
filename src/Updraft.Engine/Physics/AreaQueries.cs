using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updraft.Engine.Physics;

/// <summary>What lies in a place, asked of the library's broadphase by behaviours between steps (a blast, a tap, the pilot's look ahead).</summary>
sealed class AreaQueries
{
    readonly AetherWorld world;
    readonly List<Collider2D> colliders;
    readonly List<AetherFixture> candidates = new();
    // Made once: a query a frame must not make its callback anew.
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate report;

    public AreaQueries(AetherWorld world, List<Collider2D> colliders)
    {
        this.world = world;
        this.colliders = colliders;
        report = f =>
        {
            candidates.Add(f);
            return true;
        };
    }

    /// <summary>Colliders whose shapes overlap a circle, in no particular order.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 centre, float radius)
    {
        var result = new List<Collider2D>();
        var circle = new CircleShape(Math.Max(radius, 1e-4f), 1);
        var xf = new AetherTransform(Physics2DWorld.ToAether(centre), 0);
        circle.ComputeAABB(out var box, ref xf, 0);
        candidates.Clear();
        world.QueryAABB(report, ref box);
        foreach (var f in candidates)
        {
            if (f.Tag is not Collider2D c || result.Contains(c)) continue;
            f.Body.GetTransform(out var xb);
            if (Collision.TestOverlap(circle, 0, f.Shape, 0, ref xf, ref xb)) result.Add(c);
        }
        return result;
    }

    public Collider2D? OverlapPoint(Vector2 point)
    {
        var p = Physics2DWorld.ToAether(point);
        var box = new AABB(p, 0.001f, 0.001f);
        candidates.Clear();
        world.QueryAABB(report, ref box);
        foreach (var f in candidates)
            if (f.Tag is Collider2D c && f.TestPoint(ref p)) return c;
        return null;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every collider whose bounds may overlap the box from <paramref name="min"/>
    /// to <paramref name="max"/>, each once, in no particular order; the broadphase answers, so a reader that
    /// looks every frame pays for what is near, not for the whole level, and nothing is made.
    /// </summary>
    public void OverlapArea(Vector2 min, Vector2 max, List<Collider2D> into)
    {
        var box = new AABB(Physics2DWorld.ToAether(Vector2.Min(min, max)), Physics2DWorld.ToAether(Vector2.Max(min, max)));
        candidates.Clear();
        world.QueryAABB(report, ref box);
        var first = into.Count;
        foreach (var f in candidates)
        {
            if (f.Tag is not Collider2D c) continue;
            var known = false;
            for (int i = first; i < into.Count && !known; i++) known = ReferenceEquals(into[i], c);
            if (!known) into.Add(c);
        }
        candidates.Clear();
    }

    /// <summary>World outlines of the active colliders on objects with any of these tags (for the path-finding grid).</summary>
    public List<WorldShape> ShapesWithTags(params string[] tags)
    {
        var result = new List<WorldShape>();
        foreach (var c in colliders)
            if (!c.IsTrigger && Array.IndexOf(tags, c.Tag) >= 0) result.Add(c.GetWorldShape());
        return result;
    }
}
