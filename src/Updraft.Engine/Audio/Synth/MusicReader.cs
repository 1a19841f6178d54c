/*
 * Loads the JSON files of the music folder and turns each into a looping clip of samples. The
 * cached overload of FromContent asks the cache first and falls back to the plain overload,
 * storing what that renders. The plain overload runs Parse on every file and checks the names
 * against each other before Synthesizer renders anything. Parse lays each track's notes out in
 * beats, converts them to seconds and makes one Voice per sounding note, with Frequency supplying
 * the pitch. Descriptions that break the checked rules raise SoundDescriptionException with the
 * file and field.
 */
using System.Globalization;
using System.Text.Json;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Audio.Synth;

/// <summary>
/// Music described as notes and rendered by the same synthesiser as the sound effects. A theme is a number of
/// bars at a tempo; each track plays one instrument through a line of notes ("E5 1 G5 0.5 - 0.5", a note and
/// its beats, "-" a rest) that fills the theme exactly. Every note ends inside the theme, so the loop point
/// falls on silence and the theme loops without a click.
/// </summary>
public static class MusicReader
{
    public const string ContentFolder = "music";

    /// <summary>
    /// The themes of a content directory, from <paramref name="cache"/> when it holds them for these very files,
    /// keyed as the sounds and the art are; otherwise rendered and left there for the next start.
    /// </summary>
    public static IReadOnlyList<SoundClip> FromContent(string contentDirectory, GeneratedCache cache)
    {
        var folder = Path.Combine(contentDirectory, ContentFolder);
        // The sample rate is part of the key because the cached payload holds finished samples,
        // which are tied to the rate they were rendered at.
        var key = GeneratedCache.KeyOf(folder, $"rate {Synthesizer.SampleRate}");
        if (cache.TryRead(CacheKind, key) is { } payload)
        {
            try
            {
                var cached = SoundLibrary.ReadClips(payload);
                Log.Write($"music: {cached.Count} themes from the cache in {cache.Directory}");
                return cached;
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidDataException)
            {
                // Logging without rethrowing lets control fall through to the rendering below, so
                // an unreadable payload costs start-up time, not the music.
                Log.Write($"music: the cached themes could not be read ({e.Message}); rendering them again");
            }
        }
        var themes = FromContent(contentDirectory);
        // A failed write comes back as a text and is only logged; the freshly rendered themes are
        // returned either way.
        if (cache.Write(CacheKind, key, SoundLibrary.WriteClips(themes)) is { } problem) Log.Write($"music: could not keep the themes in {cache.Directory}: {problem}");
        return themes;
    }

    const string CacheKind = "music";

    /// <summary>
    /// A missing folder gives an empty list, whereas SoundLibrary.Load throws for one. A single
    /// file that fails to parse stops the whole load, before any rendering.
    /// </summary>
    public static IReadOnlyList<SoundClip> FromContent(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, ContentFolder);
        if (!Directory.Exists(folder)) return [];
        var themes = new List<SoundDescription>();
        // Only the folder itself is searched, not its subfolders. The ordinal sort fixes the order
        // of the clips, and also which of two files with the same theme name gets reported.
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            themes.Add(Parse(RegularFile.ReadAllText(path, RegularFile.MaxContentBytes), Path.GetFileName(path)));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in themes)
            if (!names.Add(t.Name)) throw new SoundDescriptionException(t.File, "name", $"the theme \"{t.Name}\" is described twice");
        var clips = new SoundClip[themes.Count];
        // Each iteration writes only its own slot, so the clips keep the file order whichever
        // thread finishes first.
        Parallel.For(0, themes.Count, i => clips[i] = new SoundClip(themes[i].Name, Synthesizer.SampleRate, Synthesizer.Render(themes[i])));
        return clips;
    }

    public static SoundDescription Parse(string json, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed on leaving this block; elements
            // of a disposed document can no longer be read.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SoundDescriptionException(file, "(file)", $"not valid JSON: {e.Message}");
        }
        string Text(JsonElement o, string field, string where) =>
            o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
                ? v.GetString()! : throw new SoundDescriptionException(file, where + field, "needs a text");
        // A null fallback makes the field required. A fallback replaces only a missing field: one
        // that is present but out of range or not a number still throws.
        double Number(JsonElement o, string field, string where, double? fallback, double min, double max)
        {
            if (!o.TryGetProperty(field, out var v))
                return fallback ?? throw new SoundDescriptionException(file, where + field, "is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < min || d > max)
                throw new SoundDescriptionException(file, where + field, $"must be a number from {min} to {max}");
            return d;
        }

        var name = Text(root, "name", "");
        var tempo = Number(root, "tempo", "", null, 30, 300);
        var bars = Number(root, "bars", "", null, 1, 256);
        var beatsPerBar = Number(root, "beatsPerBar", "", 4, 1, 16);
        var volume = Number(root, "volume", "", 0.5, 0, 1);
        var beat = 60 / tempo;
        var totalBeats = bars * beatsPerBar;
        // At tempo 120 a beat lasts 0.5 s, so 8 bars of 4 beats make 32 beats and 16 s.
        var duration = totalBeats * beat;

        if (!root.TryGetProperty("instruments", out var instruments) || instruments.ValueKind != JsonValueKind.Object)
            throw new SoundDescriptionException(file, "instruments", "needs an object of named instruments");
        if (!root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            throw new SoundDescriptionException(file, "tracks", "needs a list of tracks");

        var voices = new List<Voice>();
        var tIndex = 0;
        foreach (var track in tracks.EnumerateArray())
        {
            var where = $"tracks[{tIndex}].";
            var instrumentName = Text(track, "instrument", where);
            // Instruments are looked up and checked only through the tracks that name them, so
            // mistakes in an unused instrument go unnoticed.
            if (!instruments.TryGetProperty(instrumentName, out var inst))
                throw new SoundDescriptionException(file, where + "instrument", $"no instrument \"{instrumentName}\"");
            var iw = $"instruments.{instrumentName}.";
            var waveText = Text(inst, "wave", iw);
            // TryParse also accepts digits, so IsDefined is needed to turn away a number such as
            // "9" that matches no waveform.
            if (!Enum.TryParse<Waveform>(waveText, ignoreCase: true, out var wave) || !Enum.IsDefined(wave))
                throw new SoundDescriptionException(file, iw + "wave", $"'{waveText}' is not one of sine, square, saw, triangle, noise");
            var gain = Number(inst, "gain", iw, 1, 0, 4);
            var duty = Number(inst, "duty", iw, 0.5, 0.01, 0.99);
            // Without the field the cutoff stays null and the synthesiser skips its filter. Once
            // the field is present, it must hold a valid number.
            double? lowpass = inst.TryGetProperty("lowpass", out _) ? Number(inst, "lowpass", iw, null, 20, 20000) : null;
            var envelope = new Envelope(
                Number(inst, "attack", iw, 0.01, 0, 2), Number(inst, "decay", iw, 0, 0, 4),
                Number(inst, "sustain", iw, 1, 0, 1), Number(inst, "release", iw, 0.05, 0, 2));
            // The cast drops any fraction, so 2.9 plays the line twice.
            var repeat = (int)Number(track, "repeat", where, 1, 1, 256);
            var notes = Text(track, "notes", where).Split((char[])[' ', '\n', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
            if (notes.Length % 2 != 0) throw new SoundDescriptionException(file, where + "notes", "needs pairs of a note and its beats");

            // Position in beats, starting from zero for each track, so the tracks sound together.
            // Rests advance it without adding a voice.
            var at = 0.0;
            for (var r = 0; r < repeat; r++)
            {
                for (var i = 0; i < notes.Length; i += 2)
                {
                    // Written as !(length > 0) so that NaN is refused along with zero and negative
                    // lengths.
                    if (!double.TryParse(notes[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var length) || !(length > 0))
                        throw new SoundDescriptionException(file, where + "notes", $"'{notes[i + 1]}' after '{notes[i]}' is not a number of beats");
                    if (notes[i] != "-")
                    {
                        var frequency = Frequency(notes[i]) ?? throw new SoundDescriptionException(file, where + "notes", $"'{notes[i]}' is not a note like C4, F#3 or Bb5");
                        // The release sounds inside the note's own time, so a note never spills over the loop point.
                        var seconds = Math.Max(Synthesizer.MinimumRamp * 2, length * beat - Math.Max(envelope.Release, Synthesizer.MinimumRamp));
                        // Equal start and end frequencies hold the pitch steady. The running voice
                        // count is the seed, so noise notes differ from each other yet come out
                        // the same on each render.
                        voices.Add(new Voice(wave, frequency, frequency, SweepCurve.Linear, at * beat, seconds, gain, duty,
                            envelope, null, lowpass, lowpass, (ulong)voices.Count));
                    }
                    at += length;
                }
            }
            // The tolerance absorbs rounding from adding up fractions, not shortened decimals:
            // three notes of 0.333 miss a whole beat by 0.001 and are refused.
            if (Math.Abs(at - totalBeats) > 1e-6)
                throw new SoundDescriptionException(file, where + "notes", $"fills {at.ToString(CultureInfo.InvariantCulture)} beats; the theme has {totalBeats.ToString(CultureInfo.InvariantCulture)}");
            tIndex++;
        }
        return new SoundDescription(name, file, duration, volume, voices);
    }

    /// <summary>
    /// Semitones from the A of the same octave; octaves change at C, so C lies nine below A and B
    /// two above.
    /// </summary>
    static readonly Dictionary<char, int> steps = new() { ['C'] = -9, ['D'] = -7, ['E'] = -5, ['F'] = -4, ['G'] = -2, ['A'] = 0, ['B'] = 2 };

    /// <summary>The pitch of a note name (A4 = 440 Hz), or null for something that is not one.</summary>
    public static double? Frequency(string note)
    {
        if (note.Length < 2 || !steps.TryGetValue(char.ToUpperInvariant(note[0]), out var step)) return null;
        var rest = note[1..];
        // Only a lowercase b after the letter means flat. Bb5 gives step 1 and octave 5, thus 13
        // semitones above A4, about 932 Hz.
        if (rest[0] == '#') { step++; rest = rest[1..]; }
        else if (rest[0] == 'b') { step--; rest = rest[1..]; }
        // NumberStyles.None refuses signs and spaces, and an empty rest, as in "C#", fails here
        // too. Octaves run from 0 to 8.
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8) return null;
        return 440 * Math.Pow(2, (step + 12 * (octave - 4)) / 12.0);
    }
}
