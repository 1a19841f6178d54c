using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>Plays one of its first four sounds, picked at random, each time the plane's trigger passes through it.</summary>
public sealed class SoundController : Behaviour
{
    const int Choices = 4;

    // One generator for every instance, seeded from the clock when the first one needs it.
    static readonly Lazy<Random> generator = new(() => new Random(Environment.TickCount));

    public List<Template> sounds = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("PlayerTrigger")) return;
        int i;
        lock (generator) i = generator.Value.Next() % Choices;
        if (i < sounds.Count) Instantiate(sounds[i], Vector3.Zero);
    }
}
