using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Engine.Audio;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through the library's sound buffers, and the music themes as streams that loop
/// seamlessly. Each clip is uploaded once; every voice is a light alias of it, so the same shot can sound many
/// times at once. Effects follow the mixer's effects volume and the music its music volume, both under the
/// master. Without an audio device the host is told there is no backend and the game runs silently.
/// </summary>
public sealed unsafe class SoundPlayer : IDisposable
{
    const int MaxVoices = 32;

    readonly GameHost host;
    readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, (Sound alias, bool loop, float volume)> voices = new();
    readonly Dictionary<string, (Music stream, IntPtr data)> themes = new(StringComparer.Ordinal);
    string? themePlaying;
    readonly List<int> finished = new();
    Queue<int> age = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    float volume = -1;

    public SoundPlayer(GameHost host, IEnumerable<SoundClip> sounds, IEnumerable<SoundClip>? music = null)
    {
        this.host = host;
        Ready = NativeLog.WithStderrCaptured("audio", () =>
        {
            RL.InitAudioDevice();
            return (bool)RL.IsAudioDeviceReady();
        });
        foreach (var clip in sounds) host.Audio.SetClipLength(clip.Name, clip.Seconds);
        if (!Ready)
        {
            Log.Write("audio: no playback device; the game runs silently");
            host.Audio.HasBackend = false;
            return;
        }
        foreach (var clip in sounds) clips[clip.Name] = Upload(clip);
        foreach (var theme in music ?? []) themes[theme.Name] = Stream(theme);
        host.Audio.HasBackend = true;
    }

    // The library streams from the memory it is given for as long as the music plays, so the encoded theme
    // lives in memory of our own, freed with the stream.
    static (Music, IntPtr) Stream(SoundClip theme)
    {
        var wav = WavWriter.Encode(theme.Samples, theme.SampleRate);
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        var type = Marshal.StringToHGlobalAnsi(".wav");
        try
        {
            var music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
            music.Looping = true;
            return (music, data);
        }
        finally
        {
            Marshal.FreeHGlobal(type);
        }
    }

    public bool Ready { get; }

    static unsafe Sound Upload(SoundClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The library copies the samples into its own buffer here.
            return RL.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Starts and stops what the frame asked for, follows the mixer's volume and restarts loops.</summary>
    public void Update()
    {
        if (!Ready)
        {
            while (host.Audio.TryDequeue(out _)) { }
            return;
        }
        var effects = host.Audio.Mixer.EffectLevel(1);
        if (effects != volume)
        {
            volume = effects;
            foreach (var (alias, _, own) in voices.Values) RL.SetSoundVolume(alias, own * effects);
        }
        PlayMusic();
        while (host.Audio.TryDequeue(out var request))
        {
            if (request.Stop) Release(request.Voice);
            else Start(request);
        }
        finished.Clear();
        foreach (var (voice, (alias, loop, _)) in voices)
        {
            if (RL.IsSoundPlaying(alias)) continue;
            if (loop) RL.PlaySound(alias);
            else finished.Add(voice);
        }
        foreach (var voice in finished) Release(voice);
        if (age.Count > 4 * MaxVoices) age = new Queue<int>(age.Where(voices.ContainsKey));
    }

    void Start(AudioRequest request)
    {
        if (!clips.TryGetValue(request.Clip, out var sound))
        {
            if (reported.Add(request.Clip)) Log.Write($"audio: no sound named \"{request.Clip}\"");
            return;
        }
        while (voices.Count >= MaxVoices && age.Count > 0) Release(age.Dequeue());
        var alias = RL.LoadSoundAlias(sound);
        var own = Math.Clamp(request.Volume, 0, 1);
        RL.SetSoundVolume(alias, own * volume);
        RL.PlaySound(alias);
        voices[request.Voice] = (alias, request.Loop, own);
        age.Enqueue(request.Voice);
    }

    void PlayMusic()
    {
        var wanted = host.Audio.Music;
        if (wanted != themePlaying)
        {
            if (themePlaying != null && themes.TryGetValue(themePlaying, out var old)) RL.StopMusicStream(old.stream);
            themePlaying = wanted;
            if (wanted != null)
            {
                if (themes.TryGetValue(wanted, out var next)) RL.PlayMusicStream(next.stream);
                else if (reported.Add(wanted)) Log.Write($"audio: no music named \"{wanted}\"");
            }
        }
        if (themePlaying == null || !themes.TryGetValue(themePlaying, out var playing)) return;
        RL.SetMusicVolume(playing.stream, host.Audio.MusicLevel);
        RL.UpdateMusicStream(playing.stream);
    }

    void Release(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        RL.StopSound(v.alias);
        RL.UnloadSoundAlias(v.alias);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voice in voices.Keys.ToArray()) Release(voice);
        foreach (var sound in clips.Values) RL.UnloadSound(sound);
        clips.Clear();
        foreach (var (stream, data) in themes.Values)
        {
            RL.UnloadMusicStream(stream);
            NativeMemory.Free((void*)data);
        }
        themes.Clear();
        RL.CloseAudioDevice();
    }
}
