using Updraft.Engine.Scenes;

namespace Updraft.Engine.Audio;

/// <summary>A sound source on an object: plays its clip on request (or on wake).</summary>
public sealed class AudioSource : Behaviour
{
    public string? clip;
    public float volume = 1;
    public bool loop;
    public bool playOnAwake;

    [NoClone] int voice;
    [NoClone] float startedAt = float.NegativeInfinity;

    public bool IsPlaying => voice != 0 && (loop || Host.Clock.UnscaledTime - startedAt < Host.Audio.ClipLength(clip ?? ""));

    public void Play()
    {
        if (string.IsNullOrEmpty(clip)) return;
        Stop();
        voice = Host.Audio.Play(clip, volume, loop);
        startedAt = Host.Clock.UnscaledTime;
    }

    public void PlayOneShot(string oneShot, float scale = 1) => Host.Audio.Play(oneShot, volume * scale, false);

    public void Stop()
    {
        if (voice == 0) return;
        Host.Audio.Stop(voice);
        voice = 0;
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    internal override void Deactivated()
    {
        if (voice != 0 && GameObject.Scene != null) Stop();
    }
}

/// <summary>A self-playing sound: starts when spawned and removes its object when the sound has ended.</summary>
public sealed class SoundObject : Behaviour
{
    public string? clip;
    public float volume = 1;

    float remaining;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(clip))
        {
            Destroy(GameObject);
            return;
        }
        Host.Audio.Play(clip, volume, false);
        remaining = Host.Audio.ClipLength(clip);
    }

    protected override void Update()
    {
        // Real time: a sound goes on playing while the game is paused.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0) Destroy(GameObject);
    }
}
