using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>Plays one of its first four sounds, picked at random, each time the plane's trigger passes through it.</summary>
public sealed class SoundController : Behaviour
{
    const int Choices = 4;

    public List<Template> sounds = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("PlayerTrigger")) return;
        // The effects' numbers: a replay plays the same sound, and the game's own stream is untouched.
        var i = Host.Effects.Range(0, Choices);
        if (i < sounds.Count) Instantiate(sounds[i], Vector3.Zero);
    }
}
