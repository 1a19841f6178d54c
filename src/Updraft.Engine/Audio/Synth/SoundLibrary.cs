namespace Updraft.Engine.Audio.Synth;

/// <summary>Every generated sound of the game by name, rendered once at start-up from the description files of a content folder.</summary>
public sealed class SoundLibrary
{
    readonly Dictionary<string, SoundClip> clips;

    SoundLibrary(Dictionary<string, SoundClip> clips) => this.clips = clips;

    public IReadOnlyCollection<string> Names => clips.Keys;

    public SoundClip Get(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named \"{name}\"");

    public bool TryGet(string name, out SoundClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Reads every "*.json" under <paramref name="folder"/>, in path order.</summary>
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
        var rendered = new SoundClip[list.Count];
        Parallel.For(0, list.Count, i => rendered[i] = new SoundClip(list[i].Name, Synthesizer.Render(list[i]), Synthesizer.SampleRate));
        return new SoundLibrary(rendered.ToDictionary(c => c.Name, StringComparer.Ordinal));
    }
}
