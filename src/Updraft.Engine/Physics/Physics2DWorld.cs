using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using Updraft.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updraft.Engine.Physics;

/// <summary>
/// One scene's physics. Aether moves the bodies that have a <see cref="Rigidbody2D"/> and resolves
/// their solid contacts; every other collider sits on a static body that follows its object's
/// transform. Aether makes contacts only where a dynamic body takes part, and reports a contact whose
/// response is suppressed again every step, so the events are not taken from its contact list: its
/// broadphase hands every pair whose bounds come to overlap to this class as well (the one pair search
/// of the step), and after each step the pairs of the colliders that moved get the exact shape test,
/// swept along the path a fast mover took. A new touching pair is reported once to both objects, a
/// pair that stops touching once as it ends, in the order of the colliders' numbers.
/// </summary>
public sealed class Physics2DWorld : IDisposable
{
    readonly Scene scene;
    readonly AetherWorld world;
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();
    readonly HashSet<Pair> touching = new(PairComparer.Instance);
    // Pairs whose bounds in the broadphase overlap: the ones that may touch.
    readonly HashSet<Pair> near = new(PairComparer.Instance);
    readonly List<(Pair pair, bool enter)> events = new();
    readonly List<AetherFixture> candidates = new();
    readonly QueryReportFixtureDelegateCache query;
    readonly nkast.Aether.Physics2D.Collision.IBroadPhase broadphase;
    readonly nkast.Aether.Physics2D.Collision.BroadphaseDelegate pairReports;
    int nextId = 1;
    int detectRound;

    internal Physics2DWorld(Scene scene)
    {
        this.scene = scene;
        world = new AetherWorld(AetherVector2.Zero);
        query = new QueryReportFixtureDelegateCache(candidates);
        broadphase = world.ContactManager.BroadPhase;
        // Beside the library's own handler, which makes the contacts its solver needs.
        world.ContactManager.OnBroadphaseCollision += OnPair;
        pairReports = world.ContactManager.OnBroadphaseCollision;
    }

    void OnPair(int proxyA, int proxyB)
    {
        var fa = broadphase.GetProxy(proxyA).Fixture;
        var fb = broadphase.GetProxy(proxyB).Fixture;
        if (fa?.Tag is not Collider2D a || fb?.Tag is not Collider2D b || a == b || a.GameObject == b.GameObject) return;
        if (a.Body == null || b.Body == null) return;
        if (!near.Add(Pair.Of(a, b))) return;
        a.Near.Add(b);
        b.Near.Add(a);
    }

    /// <summary>World gravity in units/s²; each body scales it by its <c>gravityScale</c> (0 by default).</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    public int TouchingPairCount => touching.Count;
    /// <summary>Pairs whose bounds overlap in the broadphase, touching or not.</summary>
    public int NearPairCount => near.Count;

    readonly record struct Pair(Collider2D A, Collider2D B)
    {
        public static Pair Of(Collider2D x, Collider2D y) => x.id < y.id ? new Pair(x, y) : new Pair(y, x);
    }

    // Thousands of pairs are looked up every step: by the colliders' own numbers, not by asking each object for a hash.
    sealed class PairComparer : IEqualityComparer<Pair>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals(Pair x, Pair y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B);
        public int GetHashCode(Pair p) => HashCode.Combine(p.A.id, p.B.id);
    }

    sealed class QueryReportFixtureDelegateCache
    {
        readonly List<AetherFixture> into;
        public readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate Callback;

        public QueryReportFixtureDelegateCache(List<AetherFixture> into)
        {
            this.into = into;
            Callback = f =>
            {
                into.Add(f);
                return true;
            };
        }
    }

    // ---------- attaching ----------

    internal void Attach(Collider2D c)
    {
        if (c.Body != null) return;
        c.id = nextId++;
        var rb = c.GetComponent<Rigidbody2D>();
        var (pos, rot) = Pose(c.Transform);
        if (rb != null && rb.Body != null)
        {
            c.Body = rb.Body;
            c.OwnsBody = false;
        }
        else
        {
            c.Body = world.CreateBody(pos, rot, AetherBodyType.Static);
            c.Body.Tag = c;
            c.OwnsBody = true;
        }
        BuildFixtures(c);
        c.LastPosition = new Vector2(pos.X, pos.Y);
        c.LastRotation = rot;
        c.Moved = true;
        colliders.Add(c);
        if (rb != null && rb.Body != null) ApplyMass(rb);
        ReserveForPairs();
    }

    int pairRoom;

    // A level's banks touch their neighbours: the first step finds thousands of pairs. Room for them is made as
    // the colliders arrive (while the level is built), not by growing the sets in the middle of that step.
    void ReserveForPairs()
    {
        if (colliders.Count * 2 <= pairRoom) return;
        pairRoom = Math.Max(64, colliders.Count * 4);
        touching.EnsureCapacity(pairRoom);
        near.EnsureCapacity(pairRoom * 2);
        events.EnsureCapacity(pairRoom);
    }

    void BuildFixtures(Collider2D c)
    {
        try
        {
            BuildShapesOf(c);
        }
        finally
        {
            c.Extent = SmallestExtent(c);
        }
    }

    void BuildShapesOf(Collider2D c)
    {
        var s = c.Transform.LossyScale;
        c.ShapeScale = s;
        foreach (var shape in c.BuildShapes(new Vector2(s.X, s.Y)))
        {
            var f = c.Body!.CreateFixture(shape);
            f.IsSensor = c.IsTrigger;
            f.Tag = c;
            c.Fixtures.Add(f);
        }
        c.DirtyShape = false;
    }

    // The library's broad phase keeps what a freed slot last held until the slot is used again: cut the
    // way back from a removed fixture or body to the collider, or a removed object could never be collected.
    void RemoveFixtures(Collider2D c)
    {
        foreach (var f in c.Fixtures)
        {
            if (c.Body != null && f.Body == c.Body) c.Body.Remove(f);
            f.Tag = null;
        }
        c.Fixtures.Clear();
    }

    internal void Detach(Collider2D c)
    {
        if (c.Body == null) return;
        RemoveFixtures(c);
        if (c.OwnsBody)
        {
            world.Remove(c.Body);
            c.Body.Tag = null;
        }
        c.Body = null;
        colliders.Remove(c);
        for (int i = 0; i < c.Near.Count; i++)
        {
            var other = c.Near[i];
            var pair = Pair.Of(c, other);
            near.Remove(pair);
            touching.Remove(pair);
            other.Near.Remove(c);
        }
        c.Near.Clear();
    }

    internal void AttachBody(Rigidbody2D rb)
    {
        if (rb.Body != null) return;
        var (pos, rot) = Pose(rb.Transform);
        rb.Body = world.CreateBody(pos, rot, rb.BodyType);
        rb.Body.Tag = rb;
        rb.Body.IgnoreGravity = true;
        rb.Body.FixedRotation = rb.freezeRotation;
        rb.Body.LinearDamping = rb.drag;
        rb.Body.AngularDamping = rb.angularDrag;
        rb.Body.SleepingAllowed = false;
        rb.Body.LinearVelocity = ToAether(rb.Velocity);
        rb.WrittenPosition = rb.Transform.Position;
        rb.WrittenRotation = rb.Transform.Rotation;
        bodies.Add(rb);
        // Colliders already on the object move onto the new body.
        foreach (var c in rb.GetComponents<Collider2D>())
            if (c.Body != null) { Detach(c); Attach(c); }
        ApplyMass(rb);
    }

    internal void DetachBody(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        var onBody = new List<Collider2D>();
        foreach (var c in colliders)
            if (c.Body == rb.Body) onBody.Add(c);
        foreach (var c in onBody) Detach(c);
        world.Remove(rb.Body);
        rb.Body.Tag = null;
        rb.Body = null;
        bodies.Remove(rb);
        foreach (var c in onBody)
            if (c.IsActiveAndEnabled) Attach(c);
    }

    static void ApplyMass(Rigidbody2D rb)
    {
        if (rb.Body == null || rb.Body.BodyType != AetherBodyType.Dynamic) return;
        if (rb.Body.FixtureList.Count > 0) rb.Body.Mass = Math.Max(rb.mass, 1e-4f);
    }

    // ---------- the step ----------

    /// <summary>A move longer than this in one physics step is a jump, not a flight, and is not swept.</summary>
    public const float TeleportDistance = 5;

    internal void Step(float dt)
    {
        SyncIn();
        // What moved by hand is handed to the library's pair search at once, as moving a body one by one would,
        // but in one pass, so its solver meets the new contacts in this step.
        broadphase.UpdatePairs(pairReports);
        world.Step(dt);
        SyncOut();
        Detect();
        Dispatch();
    }

    void SyncIn()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body!;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p != rb.WrittenPosition || r != rb.WrittenRotation)
            {
                var at = new AetherVector2(p.X, p.Y);
                b.SetTransformIgnoreContacts(ref at, r * MathF.PI / 180f);
            }
            if (b.BodyType != rb.BodyType) b.BodyType = rb.BodyType;
            b.LinearDamping = rb.drag;
            b.AngularDamping = rb.angularDrag;
            b.FixedRotation = rb.freezeRotation;
            if (b.BodyType == AetherBodyType.Dynamic)
            {
                var f = rb.force + Gravity * rb.gravityScale * rb.mass;
                if (f != Vector2.Zero) b.ApplyForce(ToAether(f));
            }
            rb.force = Vector2.Zero;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.DirtyShape || c.Transform.LossyScale != c.ShapeScale) Refit(c);
            if (!c.OwnsBody) continue;
            var (pos, rot) = Pose(c.Transform);
            var body = c.Body!;
            if (body.Position != pos || body.Rotation != rot)
            {
                SweepIntoBroadphase(c, pos, rot);
                body.SetTransformIgnoreContacts(ref pos, rot);
                c.Moved = true;
            }
        }
    }

    // A mover's bounds in the broadphase cover the whole way it went this step, so the library's pair search
    // meets what lies between, and reach ahead the way it is going, as the library does for its own moving
    // bodies, so a steady mover is not put back into the tree every step. Moved first, the body's own update
    // then finds its bounds inside them and the tree is changed at most once.
    void SweepIntoBroadphase(Collider2D c, AetherVector2 to, float rotation)
    {
        c.Body!.GetTransform(out var from);
        var sweep = ToNumerics(to - from.p);
        if (sweep.LengthSquared() > TeleportDistance * TeleportDistance) return;
        var now = new AetherTransform(to, rotation);
        foreach (var f in c.Fixtures)
        {
            for (int k = 0; k < f.ProxyCount; k++)
            {
                f.Shape.ComputeAABB(out var box, ref now, k);
                f.Shape.ComputeAABB(out var thenBox, ref from, k);
                box.Combine(ref thenBox);
                broadphase.MoveProxy(f.Proxies[k].ProxyId, ref box, ToAether(sweep));
            }
        }
    }

    /// <summary>Fits a collider's fixtures to its shape and scale: in place where the pieces stay the same, rebuilt where they do not.</summary>
    internal void Refit(Collider2D c)
    {
        if (c.Body == null) return;
        // Inside the library's step the fixtures cannot change: the next step takes it.
        if (world.IsLocked)
        {
            c.DirtyShape = true;
            return;
        }
        var s = c.Transform.LossyScale;
        if (c.Resize(new Vector2(s.X, s.Y)))
        {
            c.ShapeScale = s;
            c.DirtyShape = false;
            // Moving the body where it is has the broadphase take the new bounds.
            var b = c.Body;
            b.GetTransform(out var xf);
            var at = xf.p;
            b.SetTransformIgnoreContacts(ref at, b.Rotation);
            c.Extent = SmallestExtent(c);
        }
        else
        {
            RemoveFixtures(c);
            BuildFixtures(c);
        }
        c.Moved = true;
        if (!c.OwnsBody && c.GetComponent<Rigidbody2D>() is { } rb) ApplyMass(rb);
    }

    void SyncOut()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body!;
            var t = rb.Transform;
            var p = b.Position;
            var deg = b.Rotation * 180f / MathF.PI;
            var now = new Vector3(p.X, p.Y, t.Position.Z);
            if (now != t.Position) t.Position = now;
            if (!rb.freezeRotation && deg != t.Rotation) t.Rotation = deg;
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.Rotation;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.OwnsBody) continue;
            var b = c.Body!;
            if (b.Position.X != c.LastPosition.X || b.Position.Y != c.LastPosition.Y || b.Rotation != c.LastRotation)
                c.Moved = true;
        }
    }

    void Detect()
    {
        // Where a fast mover went this step, in the broadphase too, so its pairs along the path are reported.
        var movedAny = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.Moved) continue;
            movedAny = true;
            var body = a.Body!;
            body.GetTransform(out var xf);
            var prev = new AetherTransform(ToAether(a.LastPosition), a.LastRotation);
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
            // The library swept its own bodies' bounds; what this class moves by hand was swept before the step.
            if (!a.Travel.Swept || a.OwnsBody) continue;
            var displacement = ToAether(sweep);
            foreach (var f in a.Fixtures)
            {
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    f.Shape.ComputeAABB(out var box, ref xf, k);
                    f.Shape.ComputeAABB(out var thenBox, ref prev, k);
                    box.Combine(ref thenBox);
                    broadphase.MoveProxy(f.Proxies[k].ProxyId, ref box, displacement);
                }
            }
        }
        events.Clear();
        if (movedAny)
        {
            broadphase.UpdatePairs(pairReports);
            var round = ++detectRound;
            for (int i = 0; i < colliders.Count; i++)
            {
                var a = colliders[i];
                if (!a.Moved) continue;
                a.DetectRound = round;
                for (int k = a.Near.Count - 1; k >= 0; k--)
                {
                    var b = a.Near[k];
                    // Both moved: the pair was settled from the side met first.
                    if (b.Moved && b.DetectRound == round) continue;
                    var pair = Pair.Of(a, b);
                    if (!BoundsOverlap(a, b))
                    {
                        // Apart in the broadphase: the library reports them again should they come near.
                        near.Remove(pair);
                        a.Near.RemoveAt(k);
                        b.Near.Remove(a);
                        if (touching.Remove(pair)) events.Add((pair, false));
                        continue;
                    }
                    var now = Overlaps(a, b) || (b.Moved && Overlaps(b, a));
                    if (now == touching.Contains(pair)) continue;
                    if (now) touching.Add(pair); else touching.Remove(pair);
                    events.Add((pair, now));
                }
            }
            // One order whatever the sets hold: first what began, then what ended, by the colliders' numbers.
            if (events.Count > 1) events.Sort(eventOrder);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.Moved = false;
            var p = c.Body!.Position;
            c.LastPosition = new Vector2(p.X, p.Y);
            c.LastRotation = c.Body.Rotation;
        }
    }

    static readonly Comparison<(Pair pair, bool enter)> eventOrder = (x, y) =>
        x.enter != y.enter ? (x.enter ? -1 : 1)
        : x.pair.A.id != y.pair.A.id ? x.pair.A.id.CompareTo(y.pair.A.id)
        : x.pair.B.id.CompareTo(y.pair.B.id);

    bool BoundsOverlap(Collider2D a, Collider2D b)
    {
        foreach (var fa in a.Fixtures)
            for (int i = 0; i < fa.ProxyCount; i++)
                foreach (var fb in b.Fixtures)
                    for (int j = 0; j < fb.ProxyCount; j++)
                        if (broadphase.TestOverlap(fa.Proxies[i].ProxyId, fb.Proxies[j].ProxyId)) return true;
        return false;
    }

    /// <summary>How far a collider moved in the step against its smallest extent: a fast mover is tested along its path.</summary>
    internal readonly record struct Travel(float Distance, float Size)
    {
        public static Travel Of(Collider2D c, Vector2 sweep) => new(sweep.Length(), c.Extent);

        public bool Swept => !(Distance <= Size * 0.5f || Size <= 0);
    }

    static bool Overlaps(Collider2D a, Collider2D b)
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
                if (ShapesOverlap(fa.Shape, ref xa, fb.Shape, ref xb)) return true;
        return false;
    }

    // Circles against circles and convex polygons are the game's everyday pairs (bullets, planes, coins,
    // terrain); they are tested here without the general distance routine, which allocates on every call.
    static bool ShapesOverlap(Shape a, ref AetherTransform xa, Shape b, ref AetherTransform xb)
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

    static float SmallestExtent(Collider2D c)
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

    void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ((a, b), enter) = events[i];
            // A contact with something already on its way out is not reported: a bullet that hit one
            // target must not hit a second one in the same step.
            if (enter && (Gone(a) || Gone(b))) continue;
            if (a.IsTrigger || b.IsTrigger)
            {
                SendTrigger(a, b, enter);
                SendTrigger(b, a, enter);
            }
            else
            {
                var va = Velocity(a);
                var vb = Velocity(b);
                var point = (Centre(a) + Centre(b)) * 0.5f;
                SendCollision(a, b, va - vb, point, enter);
                SendCollision(b, a, vb - va, point, enter);
            }
        }
        events.Clear();
    }

    static bool Gone(Collider2D c) => c.IsDestroying || c.IsDestroyed || c.GameObject.IsDestroying || c.GameObject.IsDestroyed;

    static Vector2 Velocity(Collider2D c) => c.Body is { } b ? ToNumerics(b.LinearVelocity) : Vector2.Zero;

    static Vector2 Centre(Collider2D c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    static void SendTrigger(Collider2D own, Collider2D other, bool enter)
    {
        var comps = own.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) b.CallTrigger(other, enter);
    }

    // Banks touch banks and nothing listens: the contact's record is made only for a behaviour that hears it.
    static void SendCollision(Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 point, bool enter)
    {
        Collision2D? collision = null;
        var comps = own.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.HearsCollisions) continue;
            collision ??= new Collision2D(other, own, relativeVelocity, point);
            b.CallCollision(collision, enter);
        }
    }

    // ---------- queries ----------

    /// <summary>Colliders whose shapes overlap a circle, in no particular order.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 centre, float radius)
    {
        var result = new List<Collider2D>();
        var circle = new CircleShape(Math.Max(radius, 1e-4f), 1);
        var xf = new AetherTransform(ToAether(centre), 0);
        circle.ComputeAABB(out var box, ref xf, 0);
        candidates.Clear();
        world.QueryAABB(query.Callback, ref box);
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
        var p = ToAether(point);
        var box = new AABB(p, 0.001f, 0.001f);
        candidates.Clear();
        world.QueryAABB(query.Callback, ref box);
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
        var box = new AABB(ToAether(Vector2.Min(min, max)), ToAether(Vector2.Max(min, max)));
        candidates.Clear();
        world.QueryAABB(query.Callback, ref box);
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

    static (AetherVector2, float) Pose(Transform t)
    {
        var p = t.Position;
        return (new AetherVector2(p.X, p.Y), t.Rotation * MathF.PI / 180f);
    }

    internal static AetherVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AetherVector2 v) => new(v.X, v.Y);

    public void Dispose()
    {
        colliders.Clear();
        bodies.Clear();
        touching.Clear();
        world.Clear();
    }
}
