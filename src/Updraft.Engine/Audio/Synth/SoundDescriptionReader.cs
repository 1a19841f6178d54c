/*
 * Turns the JSON text of a description file into sound records with their defaults filled in.
 * Parse walks the "sounds" items, ReadSound reads one sound and ReadVoice each of its voices.
 * Every object is asked for its known fields first and told to reject unknown ones last, so a new
 * field must be read before that call. The ranges checked here are what Synthesizer relies on, as
 * it does not test them again. A name used twice is not looked for here:
 * SoundLibrary.FromDescriptions refuses it.
 */
using System.Text.Json;
using Updraft.Engine.Rendering.Art;

namespace Updraft.Engine.Audio.Synth;

/// <summary>Reads sound description files. Every problem is a <see cref="SoundDescriptionException"/> naming file and field.</summary>
public static class SoundDescriptionReader
{
    /// <summary>
    /// In seconds; it also bounds voice lengths and the envelope times.
    /// </summary>
    const double MaxDuration = 10;

    public static IReadOnlyList<SoundDescription> Parse(string json, string file)
    {
        var root = DescriptionNode.ParseFile(json, file, Fail);
        var result = new List<SoundDescription>();
        foreach (var s in root.Required("sounds").Items())
        {
            if (s.Kind != JsonValueKind.Object) throw s.Error("", "expected a sound object");
            result.Add(ReadSound(s));
        }
        root.RejectUnknownFields();
        return result;
    }

    /// <summary>
    /// Handed to the JSON parser as its way to make errors, so they carry this folder's own
    /// exception type.
    /// </summary>
    static Exception Fail(string file, string field, string message) => new SoundDescriptionException(file, field, message);

    static SoundDescription ReadSound(DescriptionNode s)
    {
        string name = s.String("name");
        // All is true for an empty string, so the length needs its own test.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw s.Error("name", $"\"{name}\" is not a sound name (letters, digits, '_' and '-' only)");
        }
        double duration = s.Number("duration", null, 0.001, MaxDuration);
        double volume = s.Number("volume", 1, 0, 1);
        var voicesNode = s.Required("voices");
        // ToList reads the voices at once, so a bad voice fails here and the count below is of
        // voices that passed.
        var voices = voicesNode.Items().Select((v, i) => ReadVoice(v, i, duration)).ToList();
        if (voices.Count == 0) throw voicesNode.Error("", "needs at least one voice");
        s.RejectUnknownFields();
        return new SoundDescription(name, s.File, duration, volume, voices);
    }

    static Voice ReadVoice(DescriptionNode v, int index, double duration)
    {
        if (v.Kind != JsonValueKind.Object) throw v.Error("", "expected a voice object");
        var wave = ParseWave(v, "wave", v.String("wave"));
        // A tone above half the sample rate cannot be represented; noise may be redrawn at up to every sample.
        double highest = wave == Waveform.Noise ? Synthesizer.SampleRate : Synthesizer.SampleRate / 2.0;
        // Only noise has a default pitch: at 44100 a new random value is drawn for each sample.
        double frequency = v.Number("frequency", wave == Waveform.Noise ? Synthesizer.SampleRate : null, 1, highest);
        // Without "to" the pitch stays level. The minimum of 1 keeps the exponential sweep from
        // dividing by zero.
        double frequencyEnd = v.Number("to", frequency, 1, highest);
        string sweep = v.String("sweep", "exponential");
        if (sweep is not ("exponential" or "linear")) throw v.Error("sweep", $"must be \"exponential\" or \"linear\", was \"{sweep}\"");

        double start = v.Number("start", 0, 0, duration);
        // Null lets the voice run to the end of the sound; a longer length than that is cut by the
        // synthesizer.
        double? length = v.Has("length") ? v.Number("length", null, 0.001, MaxDuration) : null;
        // Gains may add up past full scale, since Render scales the whole mix down by its peak.
        double gain = v.Number("gain", 1, 0, 4);
        double duty = v.Number("duty", 0.5, 0.01, 0.99);

        var envelope = Envelope.Default;
        var envNode = v.Optional("envelope");
        if (envNode is not null)
        {
            envelope = new Envelope(
                envNode.Number("attack", Envelope.Default.Attack, 0, MaxDuration),
                envNode.Number("decay", Envelope.Default.Decay, 0, MaxDuration),
                envNode.Number("sustain", Envelope.Default.Sustain, 0, 1),
                envNode.Number("release", Envelope.Default.Release, 0, MaxDuration));
            envNode.RejectUnknownFields();
        }

        Vibrato? vibrato = null;
        var vibNode = v.Optional("vibrato");
        if (vibNode is not null)
        {
            var vibWave = ParseWave(vibNode, "wave", vibNode.String("wave", "sine"));
            // Oscillate gives 0 for noise, so such a vibrato would leave the pitch unmoved.
            if (vibWave == Waveform.Noise) throw vibNode.Error("wave", "a vibrato cannot be noise");
            vibrato = new Vibrato(vibNode.Number("rate", null, 0.01, 1000), vibNode.Number("depth", null, 0, Synthesizer.SampleRate / 4.0), vibWave);
            vibNode.RejectUnknownFields();
        }

        double? lowFrom = null, lowTo = null;
        var low = v.Optional("lowpass");
        if (low is not null)
        {
            if (low.Kind == JsonValueKind.Number)
            {
                // A single number is a fixed cut-off: both ends are equal.
                lowFrom = lowTo = CheckCutoff(low, low.AsNumber());
            }
            else
            {
                // A pair sweeps by ratio over the voice: [8000, 500] passes 2000 Hz halfway.
                var pair = low.Numbers(2);
                lowFrom = CheckCutoff(low, pair[0]);
                lowTo = CheckCutoff(low, pair[1]);
            }
        }

        // The default differs by position (1, 2, 3), so two noise voices of a sound do not repeat
        // each other; a fraction is dropped by the cast.
        ulong seed = (ulong)v.Number("seed", index + 1, 0, uint.MaxValue);
        v.RejectUnknownFields();
        return new Voice(wave, frequency, frequencyEnd, sweep == "linear" ? SweepCurve.Linear : SweepCurve.Exponential,
            start, length, gain, duty, envelope, vibrato, lowFrom, lowTo, seed);
    }

    /// <summary>
    /// The lower bound also keeps the sweep's ratio of the two cut-offs finite, and NaN fails the
    /// pattern and throws.
    /// </summary>
    static double CheckCutoff(DescriptionNode node, double hz) =>
        hz is >= 10 and <= Synthesizer.SampleRate / 2.0 ? hz : throw node.Error("", $"a cut-off must be between 10 and {Synthesizer.SampleRate / 2} Hz, was {hz}");

    static Waveform ParseWave(DescriptionNode node, string field, string text) => text switch
    {
        "sine" => Waveform.Sine,
        "square" => Waveform.Square,
        "saw" => Waveform.Saw,
        "triangle" => Waveform.Triangle,
        "noise" => Waveform.Noise,
        _ => throw node.Error(field, $"unknown wave \"{text}\" (sine, square, saw, triangle, noise)"),
    };
}
