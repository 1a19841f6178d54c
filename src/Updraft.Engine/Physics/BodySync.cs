using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Engine.Physics;

/// <summary>
/// Keeps the library's bodies and the scene's transforms in step: before the step, what behaviours moved
/// by hand and the rigidbodies' settings go in; after it, where the library moved its bodies comes out.
/// </summary>
sealed class BodySync
{
    readonly Physics2DWorld world;
    readonly List<Rigidbody2D> bodies;
    readonly List<Collider2D> colliders;
    readonly IBroadPhase broadphase;

    public BodySync(Physics2DWorld world, List<Rigidbody2D> bodies, List<Collider2D> colliders, IBroadPhase broadphase)
    {
        this.world = world;
        this.bodies = bodies;
        this.colliders = colliders;
        this.broadphase = broadphase;
    }

    public void SyncIn()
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
                var f = rb.force + world.Gravity * rb.gravityScale * rb.mass;
                if (f != Vector2.Zero) b.ApplyForce(Physics2DWorld.ToAether(f));
            }
            rb.force = Vector2.Zero;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.DirtyShape || c.Transform.LossyScale != c.ShapeScale) world.Refit(c);
            if (!c.OwnsBody) continue;
            var (pos, rot) = Physics2DWorld.Pose(c.Transform);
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
        var sweep = Physics2DWorld.ToNumerics(to - from.p);
        if (sweep.LengthSquared() > SweptTest.TeleportDistance * SweptTest.TeleportDistance) return;
        var now = new AetherTransform(to, rotation);
        var displacement = Physics2DWorld.ToAether(sweep);
        foreach (var f in c.Fixtures) SweptTest.CoverPath(broadphase, f, ref now, ref from, displacement);
    }

    public void SyncOut()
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
}
