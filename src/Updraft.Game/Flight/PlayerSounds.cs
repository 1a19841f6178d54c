using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>One of the plane's death sounds, picked at random.</summary>
public sealed class PlayerSounds : Behaviour
{
    public List<Template> sounds = new();

    public void PlayDeathSound()
    {
        // A plane without death sounds simply dies quietly.
        if (sounds.Count == 0) return;
        // The effects' numbers: a replay picks the same sound, and the game's own stream is untouched.
        Instantiate(sounds[Host.Effects.Range(0, sounds.Count)], Vector3.Zero);
    }
}
