using Updraft.Engine.Content;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Audio.Synth;

/// <summary>
/// Every generated sound of the game by name, rendered once at start-up from the description files
/// of a content folder. The backend turns each <see cref="SoundClip"/> into a sound buffer; the
/// headless engine only needs the lengths (<see cref="RegisterClipLengths"/>), so that a sound
/// object removes itself when its sound has ended whether or not anything is heard.
/// </summary>
public sealed class SoundLibrary : ISoundSource
{
    /// <summary>The folder under the game's content directory that holds the sound descriptions.</summary>
    public const string ContentFolder = "sounds";

    readonly Dictionary<string, SoundClip> clips;
    readonly List<SoundClip> ordered;

    SoundLibrary(List<SoundClip> ordered)
    {
        this.ordered = ordered;
        clips = ordered.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Names => clips.Keys;

    public SoundClip Get(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named \"{name}\"");

    public bool TryGet(string name, out SoundClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Every clip, in the order of the description files.</summary>
    public IEnumerable<SoundClip> All() => ordered;

    /// <summary>Tells the audio system how long each clip plays.</summary>
    public void RegisterClipLengths(AudioSystem audio)
    {
        foreach (var clip in ordered) audio.SetClipLength(clip.Name, clip.Seconds);
    }

    /// <summary>Reads the "sounds" folder of a content directory.</summary>
    public static SoundLibrary FromContent(string contentDirectory) => Load(Path.Combine(contentDirectory, ContentFolder));

    /// <summary>
    /// Reads the "sounds" folder of a content directory, taking the samples from <paramref name="cache"/> when it holds
    /// them for these very files, and otherwise rendering them and leaving them there for the next start.
    /// </summary>
    public static SoundLibrary FromContent(string contentDirectory, GeneratedCache cache)
    {
        var folder = Path.Combine(contentDirectory, ContentFolder);
        var key = GeneratedCache.KeyOf(folder, $"rate {Synthesizer.SampleRate}");
        if (cache.TryRead(CacheKind, key) is { } payload)
        {
            try
            {
                var cached = Read(payload);
                Log.Write($"sound: {cached.ordered.Count} sounds from the cache in {cache.Directory}");
                return cached;
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidDataException)
            {
                Log.Write($"sound: the cached sounds could not be read ({e.Message}); rendering them again");
            }
        }
        var library = Load(folder);
        if (cache.Write(CacheKind, key, library.Write()) is { } problem) Log.Write($"sound: could not keep the sounds in {cache.Directory}: {problem}");
        return library;
    }

    const string CacheKind = "sounds";

    byte[] Write() => WriteClips(ordered);

    /// <summary>Clips as the cache keeps them: names, rates and samples, in order.</summary>
    internal static byte[] WriteClips(IReadOnlyList<SoundClip> clips)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(clips.Count);
            foreach (var clip in clips)
            {
                w.Write(clip.Name);
                w.Write(clip.SampleRate);
                w.Write(clip.Samples.Length);
                w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
        }
        return stream.ToArray();
    }

    static SoundLibrary Read(ArraySegment<byte> payload) => new(ReadClips(payload));

    /// <summary>Clips as <see cref="WriteClips"/> kept them; a payload that does not add up throws <see cref="InvalidDataException"/>.</summary>
    internal static List<SoundClip> ReadClips(ArraySegment<byte> payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload.Array!, payload.Offset, payload.Count, writable: false), System.Text.Encoding.UTF8);
        var count = r.ReadInt32();
        if (count is < 0 or > 100_000) throw new InvalidDataException("an impossible count");
        var clips = new List<SoundClip>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            var rate = r.ReadInt32();
            var length = r.ReadInt32();
            if (length < 0 || (long)length * 2 > payload.Count) throw new InvalidDataException("a sound of an impossible length");
            var samples = new short[length];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan());
            if (r.Read(bytes) != bytes.Length) throw new EndOfStreamException();
            if (!names.Add(name)) throw new InvalidDataException($"the sound \"{name}\" is there twice");
            clips.Add(new SoundClip(name, rate, samples));
        }
        if (r.BaseStream.Position != payload.Count) throw new InvalidDataException("more bytes than the sounds need");
        return clips;
    }

    /// <summary>Reads every "*.json" under <paramref name="folder"/>, in path order, so the result never depends on the directory's order.</summary>
    public static SoundLibrary Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"sound description folder \"{folder}\" does not exist");
        var descriptions = new List<SoundDescription>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            descriptions.AddRange(SoundDescriptionReader.Parse(RegularFile.ReadAllText(path, RegularFile.MaxContentBytes), Path.GetRelativePath(folder, path)));
        }
        return FromDescriptions(descriptions);
    }

    public static SoundLibrary FromDescriptions(IEnumerable<SoundDescription> descriptions)
    {
        var list = descriptions.ToList();
        var owners = new Dictionary<string, SoundDescription>(StringComparer.Ordinal);
        foreach (var d in list)
        {
            if (owners.TryGetValue(d.Name, out var other))
            {
                throw new SoundDescriptionException(d.File, $"sound {d.Name}", $"the name \"{d.Name}\" is already used in {other.File}");
            }
            owners[d.Name] = d;
        }
        // Sounds are independent of each other; rendering them side by side shortens start-up.
        var rendered = new SoundClip[list.Count];
        Parallel.For(0, list.Count, i => rendered[i] = new SoundClip(list[i].Name, Synthesizer.SampleRate, Synthesizer.Render(list[i])));
        return new SoundLibrary(rendered.ToList());
    }
}
