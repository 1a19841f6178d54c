using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Updraft.Engine;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Benchmarks;

/// <summary>
/// One frame of a busy level (1,000 behaviours with a trivial update, 300 moving colliders, 200 bullets)
/// against a bare physics world holding the same bodies and moving them the same way. The frame time is
/// the fixed step, so both sides run exactly one physics step per operation. <see cref="Scale"/> multiplies
/// everything, and the stretch of sky it lives in with it, so a larger scene is a longer level, not a
/// denser one: the cost should grow in line with the objects.
/// </summary>
/// <remarks>
/// Two bare worlds: one moves static bodies by hand as our colliders are moved (and has no contact
/// events); the other lets Aether do all it can, its own contact pipeline included: the movers are
/// kinematic bodies steered by velocity, the bullets dynamic sensors flying on their own, and every
/// beginning and end of a contact is counted from the library's callbacks.
/// </remarks>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    const int BaseTrivial = 1000, BaseMovers = 300, BaseBullets = 200;
    int Trivial => BaseTrivial * Scale;
    int Movers => BaseMovers * Scale;
    int Bullets => BaseBullets * Scale;

    [Params(1, 2, 5, 10)]
    public int Scale { get; set; } = 1;

    GameHost host = null!;
    World world = null!;
    Body[] bodies = null!;
    float t;
    World pipeline = null!;
    Body[] pipelineBodies = null!;
    float pipelineT;
    int begun, ended;

    sealed class Idle : Behaviour
    {
        public int frames;
        protected override void Update() => frames++;
    }

    sealed class Weave : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(MathF.Sin(Time.Time + phase) * 8, p.Y, 0);
        }
    }

    sealed class Fly : Behaviour
    {
        public float speed = 30;
        public float half_height = 60;
        protected override void Update()
        {
            var p = Transform.Position;
            var y = p.Y + speed * Time.DeltaTime;
            if (y > half_height) y -= 2 * half_height;
            Transform.Position = new Vector3(p.X, y, 0);
        }
    }

    float HalfHeight => 60 * Scale;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(1);
        host.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < Trivial; i++) scene.CreateObject($"Idle{i}").AddComponent<Idle>();
            for (var i = 0; i < Movers; i++)
            {
                var o = scene.CreateObject($"Mover{i}", tag: "enemy");
                o.Transform.Position = new Vector3(0, i * 0.4f - HalfHeight, 0);
                o.AddComponent<CircleCollider2D>().Radius = 0.5f;
                o.AddComponent<Weave>().phase = i;
            }
            for (var i = 0; i < Bullets; i++)
            {
                var o = scene.CreateObject($"Bullet{i}", tag: "bullet");
                o.Transform.Position = new Vector3((i % 20) - 10, i * 0.6f - HalfHeight, 0);
                var c = o.AddComponent<CircleCollider2D>();
                c.Radius = 0.1f;
                c.IsTrigger = true;
                o.AddComponent<Fly>().half_height = HalfHeight;
            }
        });
        host.Scenes.LoadNow("Bench");
        for (var i = 0; i < 10; i++) host.Step(0.02f);

        world = new World(new AetherVector2(0, 0));
        bodies = new Body[Movers + Bullets];
        for (var i = 0; i < bodies.Length; i++)
        {
            var bullet = i >= Movers;
            var b = world.CreateBody(bullet
                ? new AetherVector2((i - Movers) % 20 - 10, (i - Movers) * 0.6f - HalfHeight)
                : new AetherVector2(0, i * 0.4f - HalfHeight), 0, BodyType.Static);
            var f = b.CreateFixture(new CircleShape(bullet ? 0.1f : 0.5f, 1));
            f.IsSensor = bullet;
            bodies[i] = b;
        }

        pipeline = new World(new AetherVector2(0, 0));
        pipeline.ContactManager.BeginContact = c =>
        {
            begun++;
            return true;
        };
        pipeline.ContactManager.EndContact = c => ended++;
        pipelineBodies = new Body[Movers + Bullets];
        for (var i = 0; i < pipelineBodies.Length; i++)
        {
            var bullet = i >= Movers;
            var b = pipeline.CreateBody(bullet
                ? new AetherVector2((i - Movers) % 20 - 10, (i - Movers) * 0.6f - HalfHeight)
                : new AetherVector2(0, i * 0.4f - HalfHeight), 0, bullet ? BodyType.Dynamic : BodyType.Kinematic);
            b.IgnoreGravity = true;
            b.FixedRotation = true;
            b.SleepingAllowed = false;
            var f = b.CreateFixture(new CircleShape(bullet ? 0.1f : 0.5f, 1));
            f.IsSensor = bullet;
            if (bullet) b.LinearVelocity = new AetherVector2(0, 30);
            pipelineBodies[i] = b;
        }
        for (var i = 0; i < 10; i++) AetherPipelineStep();
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// Aether's own pipeline: {begun} contacts begun, {ended} ended");

    [Benchmark(Description = "our frame: behaviours + physics + contacts")]
    public void EngineFrame() => host.Step(0.02f);

    [Benchmark(Baseline = true, Description = "bare physics world, same bodies moved the same way")]
    public void BareWorldStep()
    {
        t += 0.02f;
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            var p = b.Position;
            if (i < Movers) b.SetTransform(new AetherVector2(MathF.Sin(t + i) * 8, p.Y), 0);
            else
            {
                var y = p.Y + 30 * 0.02f;
                if (y > HalfHeight) y -= 2 * HalfHeight;
                b.SetTransform(new AetherVector2(p.X, y), 0);
            }
        }
        world.Step(0.02f);
    }

    [Benchmark(Description = "bare physics world, Aether's own contact pipeline (kinematic movers, sensor bullets)")]
    public void AetherPipelineStep()
    {
        const float Dt = 0.02f;
        pipelineT += Dt;
        for (var i = 0; i < Movers; i++)
        {
            var b = pipelineBodies[i];
            b.LinearVelocity = new AetherVector2((MathF.Sin(pipelineT + i) * 8 - b.Position.X) / Dt, 0);
        }
        for (var i = Movers; i < pipelineBodies.Length; i++)
        {
            var b = pipelineBodies[i];
            var p = b.Position;
            if (p.Y <= HalfHeight) continue;
            var wrapped = new AetherVector2(p.X, p.Y - 2 * HalfHeight);
            b.SetTransformIgnoreContacts(ref wrapped, 0);
        }
        pipeline.Step(Dt);
    }
}
