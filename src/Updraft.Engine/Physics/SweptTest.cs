using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Engine.Physics;

/// <summary>
/// Contacts along the way a collider went in one step, not only where it ended, so a bullet cannot step
/// over a thin target: each mover remembers where it was, its bounds in the broadphase cover the whole path,
/// and a fast mover is tested at points along it.
/// </summary>
static class SweptTest
{
    /// <summary>A move longer than this in one physics step is a jump, not a flight, and is not swept.</summary>
    public const float TeleportDistance = 5;

    /// <summary>
    /// Sets each moved collider's path for this step and widens the bounds of the fast ones to cover it;
    /// false when nothing moved at all.
    /// </summary>
    public static bool PlanPaths(List<Collider2D> colliders, IBroadPhase broadphase)
    {
        var movedAny = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.Moved) continue;
            movedAny = true;
            var body = a.Body!;
            body.GetTransform(out var xf);
            var prev = new AetherTransform(Physics2DWorld.ToAether(a.LastPosition), a.LastRotation);
            var sweep = new Vector2(xf.p.X, xf.p.Y) - a.LastPosition;
            // Nothing flies this far in one step: the object was put somewhere else, and only where it
            // now is counts, not everything between.
            if (sweep.LengthSquared() > TeleportDistance * TeleportDistance)
            {
                prev = xf;
                sweep = Vector2.Zero;
            }
            a.Now = xf;
            a.Then = prev;
            a.Travel = Travel.Of(a, sweep);
            // The library swept its own bodies' bounds; what the world moves by hand was swept before the step.
            if (!a.Travel.Swept || a.OwnsBody) continue;
            var displacement = Physics2DWorld.ToAether(sweep);
            foreach (var f in a.Fixtures) CoverPath(broadphase, f, ref xf, ref prev, displacement);
        }
        return movedAny;
    }

    /// <summary>Gives a fixture's bounds in the broadphase the whole way from <paramref name="then"/> to <paramref name="now"/>.</summary>
    public static void CoverPath(IBroadPhase broadphase, AetherFixture f, ref AetherTransform now, ref AetherTransform then, AetherVector2 displacement)
    {
        for (int k = 0; k < f.ProxyCount; k++)
        {
            f.Shape.ComputeAABB(out var box, ref now, k);
            f.Shape.ComputeAABB(out var thenBox, ref then, k);
            box.Combine(ref thenBox);
            broadphase.MoveProxy(f.Proxies[k].ProxyId, ref box, displacement);
        }
    }

    /// <summary>Where every collider ended this step: the start of its path in the next.</summary>
    public static void RememberPoses(List<Collider2D> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.Moved = false;
            var p = c.Body!.Position;
            c.LastPosition = new Vector2(p.X, p.Y);
            c.LastRotation = c.Body.Rotation;
        }
    }

    /// <summary>Whether <paramref name="a"/>, along its path of this step, meets <paramref name="b"/> where it now is.</summary>
    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        var (xf, prev, path) = (a.Now, a.Then, a.Travel);
        b.Body!.GetTransform(out var xb);
        if (TestAt(a, b, ref xf, ref xb)) return true;
        // A fast mover is tested along its path too, so a bullet cannot step over a thin target.
        if (!path.Swept) return false;
        var (distance, size) = (path.Distance, path.Size);
        var steps = Math.Min(64, (int)MathF.Ceiling(distance / (size * 0.5f)));
        for (int s = 1; s < steps; s++)
        {
            var t = s / (float)steps;
            var p = new AetherVector2(prev.p.X + (xf.p.X - prev.p.X) * t, prev.p.Y + (xf.p.Y - prev.p.Y) * t);
            var x = new AetherTransform(p, xf.q);
            if (TestAt(a, b, ref x, ref xb)) return true;
        }
        return false;
    }

    static bool TestAt(Collider2D a, Collider2D b, ref AetherTransform xa, ref AetherTransform xb)
    {
        foreach (var fa in a.Fixtures)
            foreach (var fb in b.Fixtures)
                if (ShapeOverlap.Test(fa.Shape, ref xa, fb.Shape, ref xb)) return true;
        return false;
    }
}
