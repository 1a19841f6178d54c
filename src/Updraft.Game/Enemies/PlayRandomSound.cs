using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>Plays one of its sounds, picked at random, where its object appears.</summary>
public sealed class PlayRandomSound : Behaviour
{
    public List<Template> sounds = new();

    protected override void Start()
    {
        if (sounds.Count == 0) return;
        Instantiate(sounds[Random.Range(0, sounds.Count)], Transform.Position);
    }
}
