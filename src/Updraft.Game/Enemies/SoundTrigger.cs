using Updraft.Engine.Audio;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Sounds once when the plane flies into it, then removes itself. The sound is handed to the mixer
/// rather than left on this object, so it plays to its end after the object is gone.
/// </summary>
public sealed class SoundTrigger : Behaviour
{
    public AudioSource? sound;

    protected override void Start() => sound = GetComponent<AudioSource>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Aim.PlayerTag)) return;
        if (sound?.clip is { Length: > 0 } clip) sound.PlayOneShot(clip);
        Destroy(GameObject);
    }
}
