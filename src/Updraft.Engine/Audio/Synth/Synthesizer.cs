namespace Updraft.Engine.Audio.Synth;

/// <summary>
/// Renders sound descriptions into 16-bit mono PCM at <see cref="SampleRate"/>. Noise comes from a
/// seeded generator of our own, so a description always gives the same samples.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Shortest fade in and out of every voice: an instant start or stop of a wave is heard as a click.</summary>
    public const double MinimumRamp = 0.002;

    public static short[] Render(SoundDescription sound)
    {
        int total = Math.Max(1, (int)Math.Round(sound.Duration * SampleRate));
        var mix = new double[total];
        foreach (var voice in sound.Voices) AddVoice(mix, voice, sound.Duration);

        double peak = 0;
        foreach (double v in mix) peak = Math.Max(peak, Math.Abs(v));
        // Voices that add up past full scale are turned down together rather than clipped.
        double scale = sound.Volume / Math.Max(1, peak);
        var samples = new short[total];
        for (int i = 0; i < total; i++)
        {
            samples[i] = (short)Math.Clamp(Math.Round(mix[i] * scale * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return samples;
    }

    static void AddVoice(double[] mix, Voice voice, double soundDuration)
    {
        int first = (int)Math.Round(voice.Start * SampleRate);
        double lengthSeconds = Math.Min(voice.Length ?? soundDuration - voice.Start, soundDuration - voice.Start);
        int count = Math.Min((int)Math.Round(lengthSeconds * SampleRate), mix.Length - first);
        if (count <= 0) return;
        double length = count / (double)SampleRate;

        var env = voice.Envelope;
        double attack = Math.Max(env.Attack, MinimumRamp);
        double release = Math.Min(Math.Max(env.Release, MinimumRamp), length);

        ulong rng = voice.Seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        double held = NextNoise(ref rng);
        double phase = 0, vibPhase = 0;
        double low1 = 0, low2 = 0;

        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double progress = count > 1 ? i / (double)(count - 1) : 0;

            double f = voice.Sweep == SweepCurve.Exponential
                ? voice.Frequency * Math.Pow(voice.FrequencyEnd / voice.Frequency, progress)
                : voice.Frequency + (voice.FrequencyEnd - voice.Frequency) * progress;
            if (voice.Vibrato is { } vib)
            {
                f += vib.Depth * Oscillate(vib.Wave, vibPhase, 0.5);
                vibPhase += vib.Rate / SampleRate;
                vibPhase -= Math.Floor(vibPhase);
            }
            f = Math.Max(f, 0);

            double value;
            if (voice.Wave == Waveform.Noise)
            {
                value = held;
                phase += f / SampleRate;
                if (phase >= 1)
                {
                    phase -= Math.Floor(phase);
                    held = NextNoise(ref rng);
                }
            }
            else
            {
                double step = f / SampleRate;
                value = Oscillate(voice.Wave, phase, voice.Duty) + SmoothSteps(voice.Wave, phase, voice.Duty, step);
                phase += step;
                phase -= Math.Floor(phase);
            }

            if (voice.LowPassFrom is { } from && voice.LowPassTo is { } to)
            {
                double cutoff = from * Math.Pow(to / from, progress);
                double a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
                low1 += a * (value - low1);
                low2 += a * (low1 - low2);
                value = low2;
            }

            mix[first + i] += value * voice.Gain * Level(env, attack, release, length, t);
        }
    }

    /// <summary>The ADSR level at <paramref name="t"/>: the release fades from wherever the level is when it begins.</summary>
    static double Level(Envelope env, double attack, double release, double length, double t)
    {
        double releaseStart = length - release;
        double u = Math.Min(t, releaseStart);
        double level;
        if (u < attack) level = Math.Max(u, 0) / attack;
        else if (u < attack + env.Decay) level = 1 - (1 - env.Sustain) * (u - attack) / env.Decay;
        else level = env.Sustain;
        if (t > releaseStart) level *= Math.Max(0, (length - t) / release);
        return level;
    }

    static double Oscillate(Waveform wave, double phase, double duty) => wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < duty ? 1 : -1,
        Waveform.Saw => 2 * phase - 1,
        Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        _ => 0,
    };

    /// <summary>
    /// Rounds off the jumps of square and saw waves over one sample (polynomial band-limited steps):
    /// a bare jump folds high harmonics back below the pitch, heard as a harsh whine on high notes.
    /// </summary>
    static double SmoothSteps(Waveform wave, double phase, double duty, double step)
    {
        step = Math.Min(step, 0.5);
        if (step <= 0) return 0;
        return wave switch
        {
            Waveform.Saw => -Blep(phase, step),
            Waveform.Square => Blep(phase, step) - Blep((phase - duty + 1) % 1, step),
            _ => 0,
        };
    }

    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    static double NextNoise(ref ulong state)
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (2.0 / (1UL << 53)) - 1;
    }
}
