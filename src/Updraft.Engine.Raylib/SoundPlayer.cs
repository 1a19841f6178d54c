using Raylib_cs;
using Updraft.Engine.Audio;
using Updraft.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through the library's sound buffers. Each clip is uploaded once; every voice is
/// a light alias of it, so the same shot can sound many times at once. Without an audio device the host is
/// told there is no backend and the game runs silently.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    const int MaxVoices = 32;

    readonly GameHost host;
    readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, (Sound alias, bool loop)> voices = new();
    readonly List<int> finished = new();
    Queue<int> age = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    float volume = -1;

    public SoundPlayer(GameHost host, IEnumerable<SoundClip> sounds)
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
        host.Audio.HasBackend = true;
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
        var master = host.Audio.Mixer.Volume;
        if (master != volume)
        {
            volume = master;
            RL.SetMasterVolume(master);
        }
        while (host.Audio.TryDequeue(out var request))
        {
            if (request.Stop) Release(request.Voice);
            else Start(request);
        }
        finished.Clear();
        foreach (var (voice, (alias, loop)) in voices)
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
        RL.SetSoundVolume(alias, Math.Clamp(request.Volume, 0, 1));
        RL.PlaySound(alias);
        voices[request.Voice] = (alias, request.Loop);
        age.Enqueue(request.Voice);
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
        RL.CloseAudioDevice();
    }
}
