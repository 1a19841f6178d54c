using System.Numerics;
using Updraft.Engine.Scenes;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updraft.Engine.Physics;

/// <summary>
/// One scene's physics. Aether moves the bodies that have a <see cref="Rigidbody2D"/> and resolves
/// their solid contacts; every other collider sits on a static body that follows its object's
/// transform. The contacts the game hears are this engine's own: each step syncs the bodies in, lets the
/// library step, syncs them out, then the pair search tests the pairs of the colliders that moved, swept
/// along the path a fast mover took, and the new and ended contacts go to both objects' behaviours.
/// </summary>
public sealed class Physics2DWorld : IDisposable
{
    readonly Scene scene;
    readonly AetherWorld world;
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();
    readonly AreaQueries queries;
    readonly PairSearch pairs;
    readonly BodySync sync;
    int nextId = 1;

    internal Physics2DWorld(Scene scene)
    {
        this.scene = scene;
        world = new AetherWorld(AetherVector2.Zero);
        queries = new AreaQueries(world, colliders);
        pairs = new PairSearch(world);
        sync = new BodySync(this, bodies, colliders, world.ContactManager.BroadPhase);
    }

    /// <summary>World gravity in units/s²; each body scales it by its <c>gravityScale</c> (0 by default).</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    public int TouchingPairCount => pairs.TouchingCount;
    /// <summary>Pairs whose bounds overlap in the broadphase, touching or not.</summary>
    public int NearPairCount => pairs.NearCount;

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
        pairs.ReserveFor(colliders.Count);
    }

    void BuildFixtures(Collider2D c)
    {
        try
        {
            BuildShapesOf(c);
        }
        finally
        {
            c.Extent = ShapeOverlap.SmallestExtent(c);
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
        pairs.Forget(c);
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
    public const float TeleportDistance = SweptTest.TeleportDistance;

    internal void Step(float dt)
    {
        sync.SyncIn();
        // What moved by hand is handed to the library's pair search at once, as moving a body one by one would,
        // but in one pass, so its solver meets the new contacts in this step.
        pairs.UpdatePairs();
        world.Step(dt);
        sync.SyncOut();
        var movedAny = SweptTest.PlanPaths(colliders, world.ContactManager.BroadPhase);
        pairs.Detect(colliders, movedAny);
        SweptTest.RememberPoses(colliders);
        ContactDispatch.Send(pairs.Events);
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
            c.Extent = ShapeOverlap.SmallestExtent(c);
        }
        else
        {
            RemoveFixtures(c);
            BuildFixtures(c);
        }
        c.Moved = true;
        if (!c.OwnsBody && c.GetComponent<Rigidbody2D>() is { } rb) ApplyMass(rb);
    }

    // ---------- queries ----------

    /// <summary>Colliders whose shapes overlap a circle, in no particular order.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 centre, float radius) => queries.OverlapCircleAll(centre, radius);

    public Collider2D? OverlapPoint(Vector2 point) => queries.OverlapPoint(point);

    /// <summary>
    /// Adds to <paramref name="into"/> every collider whose bounds may overlap the box from <paramref name="min"/>
    /// to <paramref name="max"/>, each once, in no particular order; the broadphase answers, so a reader that
    /// looks every frame pays for what is near, not for the whole level, and nothing is made.
    /// </summary>
    public void OverlapArea(Vector2 min, Vector2 max, List<Collider2D> into) => queries.OverlapArea(min, max, into);

    /// <summary>World outlines of the active colliders on objects with any of these tags (for the path-finding grid).</summary>
    public List<WorldShape> ShapesWithTags(params string[] tags) => queries.ShapesWithTags(tags);

    internal static (AetherVector2, float) Pose(Transform t)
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
        pairs.Clear();
        world.Clear();
    }
}
