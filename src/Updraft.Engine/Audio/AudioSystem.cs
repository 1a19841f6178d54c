namespace Updraft.Engine.Audio;

/// <summary>A request for the backend: start or stop a voice.</summary>
public readonly record struct AudioRequest(int Voice, string Clip, float Volume, bool Loop, bool Stop);

/// <summary>
/// The headless half of sound: sources ask for voices here and the backend, if any, plays them.
/// With no backend (tests, --headless, no audio device) requests are simply dropped, so the game
/// runs silently and the same.
/// </summary>
public sealed class AudioSystem
{
    readonly Queue<AudioRequest> requests = new();
    readonly Dictionary<string, float> lengths = new(StringComparer.Ordinal);
    int nextVoice = 1;

    public AudioMixer Mixer { get; } = new();

    string? musicWanted;
    float musicFadeSeconds = DefaultMusicFade;

    /// <summary>Seconds a theme takes to fade out and the next to fade in.</summary>
    public const float DefaultMusicFade = 0.6f;

    /// <summary>The theme playing (or fading), or null for none.</summary>
    public string? Music { get; private set; }

    /// <summary>How far the playing theme is faded in, 0 to 1.</summary>
    public float MusicFade { get; private set; }

    /// <summary>How loud the music plays now: its fade under the music volume and the master.</summary>
    public float MusicLevel => Mixer.MusicLevel(MusicFade);

    /// <summary>
    /// Asks for a theme: the one playing fades out and this one fades in. The same theme asked again (the next
    /// menu of the same kind) plays on without a break; null fades the music out.
    /// </summary>
    public void PlayMusic(string? theme, float fadeSeconds = DefaultMusicFade)
    {
        musicWanted = theme;
        musicFadeSeconds = Math.Max(0.01f, fadeSeconds);
    }

    /// <summary>Moves the fades on by real time, so music fades the same while the game is paused.</summary>
    public void Tick(float unscaledDelta)
    {
        var step = Math.Max(0, unscaledDelta) / musicFadeSeconds;
        if (Music != musicWanted)
        {
            if (Music != null && MusicFade > 0)
            {
                MusicFade = Math.Max(0, MusicFade - step);
                if (MusicFade > 0) return;
            }
            Music = musicWanted;
            MusicFade = 0;
        }
        if (Music != null) MusicFade = Math.Min(1, MusicFade + step);
    }

    /// <summary>Set when a backend consumes requests; otherwise the queue is not kept.</summary>
    public bool HasBackend { get; set; }

    /// <summary>Length of a clip in seconds, used for self-removing sound objects; unknown clips last 1 s.</summary>
    public float ClipLength(string clip) => lengths.TryGetValue(clip, out var l) ? l : 1f;

    public void SetClipLength(string clip, float seconds) => lengths[clip] = seconds;

    public bool HasClip(string clip) => lengths.ContainsKey(clip);

    internal int Play(string clip, float volume, bool loop)
    {
        var voice = nextVoice++;
        if (HasBackend) requests.Enqueue(new AudioRequest(voice, clip, volume, loop, false));
        PlayedCount++;
        LastPlayed = clip;
        return voice;
    }

    internal void Stop(int voice)
    {
        if (HasBackend) requests.Enqueue(new AudioRequest(voice, "", 0, false, true));
    }

    public bool TryDequeue(out AudioRequest request) => requests.TryDequeue(out request);

    /// <summary>Queues another game's request here, to be heard through this game's sound (a replay shown in its window).</summary>
    public void Forward(AudioRequest request)
    {
        if (HasBackend) requests.Enqueue(request);
    }

    /// <summary>How many sounds were started; lets tests hear without a sound card.</summary>
    public int PlayedCount { get; private set; }
    public string? LastPlayed { get; private set; }
}

/// <summary>
/// The mixer: named float parameters, of which "volume" (0..1) scales everything, "musicVolume" the music and
/// "effectsVolume" every other sound, each under the master.
/// </summary>
public sealed class AudioMixer
{
    public const string Master = "volume";
    public const string Music = "musicVolume";
    public const string Effects = "effectsVolume";

    readonly Dictionary<string, float> parameters = new() { [Master] = 1, [Music] = 1, [Effects] = 1 };

    public bool SetFloat(string name, float value)
    {
        parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    public float Volume => Level(Master);
    public float MusicVolume => Level(Music);
    public float EffectsVolume => Level(Effects);

    float Level(string name) => parameters.TryGetValue(name, out var v) && !float.IsNaN(v) ? Math.Clamp(v, 0, 1) : 1;

    /// <summary>How loud a sound effect plays at <paramref name="clipVolume"/>: under the effects volume and the master.</summary>
    public float EffectLevel(float clipVolume) => Math.Clamp(clipVolume, 0, 1) * EffectsVolume * Volume;

    /// <summary>How loud the music plays at <paramref name="fade"/> (0 to 1): under the music volume and the master.</summary>
    public float MusicLevel(float fade) => Math.Clamp(fade, 0, 1) * MusicVolume * Volume;
}
