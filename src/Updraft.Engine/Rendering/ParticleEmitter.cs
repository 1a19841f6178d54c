/*
 * Simulates short-lived particles in world space. Start may call Play, which rewinds the clock and
 * emits the burst; each Update then ages, moves and resizes the live particles before emitting new
 * ones at the steady rate. Stopping, or running out of duration, ends only that steady emission,
 * so particles already out live on to their own lifetime.
 */
using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Rendering;

/// <summary>
/// Particles as data: the emitter spawns, moves and ages them headless; the backend only draws
/// <see cref="Particles"/>. The emission shape's radius may change at run time (a growing ring).
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    public string? sprite;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float rate = 20;
    public float lifetime = 1;
    public float speed = 2;
    public float startSize = 0.2f;
    public float endSize = 0.05f;
    /// <summary>Radius of the emission circle; particles start on it (0 = at the centre).</summary>
    public float shapeRadius;
    /// <summary>Emit only along the ring's edge, moving outwards.</summary>
    public bool edgeOnly;
    public int burst;
    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 1;
    public int maxParticles = 256;
    public int sortingOrder;

    readonly List<Particle> particles = new();
    float emitDebt;
    float played;
    bool playing;

    public IReadOnlyList<Particle> Particles => particles;
    public bool IsPlaying => playing;

    public void Play()
    {
        playing = true;
        played = 0;
        Emit(burst);
    }

    public void Stop() => playing = false;

    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < maxParticles; i++)
        {
            var angle = Random.Value * MathF.PI * 2;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The square root spreads particles evenly over the disc's area, where a plain random
            // radius would crowd the centre: with radius 2, a draw of 0.25 lands at 1.
            var r = edgeOnly ? shapeRadius : shapeRadius * MathF.Sqrt(Random.Value);
            var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
            particles.Add(new Particle
            {
                position = origin + dir * r,
                velocity = dir * speed * (0.5f + Random.Value * 0.5f),
                lifetime = lifetime * (0.7f + Random.Value * 0.3f),
                size = startSize,
            });
        }
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt shifts only particles already handled.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.position += p.velocity * dt;
            p.size = startSize + (endSize - startSize) * (p.age / p.lifetime);
            // Particle is a struct, so p is a copy and its changes are lost unless stored back.
            particles[i] = p;
        }
        if (!playing) return;
        played += dt;
        if (!loop && played >= duration) { playing = false; return; }
        // Carries fractions of a particle between frames: at rate 20 and steps of 0.02 the debt
        // grows by 0.4, so the third frame emits one and keeps 0.2. Particles refused by
        // maxParticles are not owed later.
        emitDebt += rate * dt;
        var n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
    }

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
