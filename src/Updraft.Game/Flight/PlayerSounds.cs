using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>One of the plane's death sounds, picked at random.</summary>
public sealed class PlayerSounds : Behaviour
{
    // One generator for every plane, seeded from the clock when the class is first used.
    static readonly System.Random generator = new(Environment.TickCount);

    public List<Template> sounds = new();

    public void PlayDeathSound()
    {
        // A plane without death sounds simply dies quietly.
        if (sounds.Count == 0) return;
        int index;
        lock (generator) index = generator.Next() % sounds.Count;
        Instantiate(sounds[index], Vector3.Zero);
    }
}
