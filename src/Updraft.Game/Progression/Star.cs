/*
 * The first touch sets a flag that blocks later touches and that IsTook reports.
 */
using Updraft.Engine.Audio;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>One of a level's three stars: taken by the plane's trigger, once.</summary>
public sealed class Star : Behaviour
{
    public bool took_;
    public AudioSource? collection_sound;

    protected override void Awake() => collection_sound ??= GetComponent<AudioSource>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (took_ || !other.CompareTag("PlayerTrigger")) return;
        collection_sound?.Play();
        took_ = true;
        var sprite = GetComponent<SpriteRenderer>();
        // Only the picture goes; the object stays, so IsTook can still be asked.
        if (sprite != null) sprite.Enabled = false;
    }

    /// <summary>
    /// Sets the flag alone: no sound, sprite unchanged, and later touches do nothing.
    /// </summary>
    public void Take() => took_ = true;

    public bool IsTook() => took_;
}
