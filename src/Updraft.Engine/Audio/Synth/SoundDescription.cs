namespace Updraft.Engine.Audio.Synth;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

public enum SweepCurve { Exponential, Linear }

/// <summary>Attack, decay and release in seconds; sustain is a level in [0, 1].</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.005, 0, 1, 0.02);
}

/// <summary>A periodic wobble of the pitch: <see cref="Depth"/> hertz either side, <see cref="Rate"/> times a second.</summary>
public sealed record Vibrato(double Rate, double Depth, Waveform Wave);

/// <summary>
/// One oscillator of a sound. Pitch runs from <see cref="Frequency"/> to <see cref="FrequencyEnd"/>
/// over the voice's length; for noise the frequency is how often a new random value is drawn.
/// </summary>
public sealed record Voice(
    Waveform Wave,
    double Frequency,
    double FrequencyEnd,
    SweepCurve Sweep,
    double Start,
    double? Length,
    double Gain,
    double Duty,
    Envelope Envelope,
    Vibrato? Vibrato,
    double? LowPassFrom,
    double? LowPassTo,
    ulong Seed);

/// <summary>A parsed, validated sound: its voices are mixed, kept within <see cref="Volume"/> and cut to <see cref="Duration"/>.</summary>
public sealed record SoundDescription(string Name, string File, double Duration, double Volume, IReadOnlyList<Voice> Voices);
