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

    /// <summary>Reads every "*.json" under <paramref name="folder"/>, in path order, so the result never depends on the directory's order.</summary>
    public static SoundLibrary Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"sound description folder \"{folder}\" does not exist");
        var descriptions = new List<SoundDescription>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            descriptions.AddRange(SoundDescriptionReader.Parse(File.ReadAllText(path), Path.GetRelativePath(folder, path)));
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
