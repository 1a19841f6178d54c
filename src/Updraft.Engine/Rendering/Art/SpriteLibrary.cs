namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// Every generated sprite of the game by name. Built once at start-up from the description files of
/// a content folder; the backend uploads each <see cref="SpriteArt.Image"/> as a texture.
/// An animated description contributes one entry per frame and its own name, which stands for its
/// default frame; <see cref="GetFrames"/> lists the frame names in order.
/// </summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, SpriteArt> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlyList<string>> animations = new(StringComparer.Ordinal);

    SpriteLibrary() { }

    public IReadOnlyCollection<string> Names => sprites.Keys;

    /// <summary>The names of the animated descriptions (each also a key of <see cref="Names"/>).</summary>
    public IReadOnlyCollection<string> AnimationNames => animations.Keys;

    /// <summary>Every picture, the frames of animations in order, each picture once.</summary>
    public IEnumerable<SpriteArt> Pictures { get; private set; } = [];

    public SpriteArt Get(string name) =>
        sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named \"{name}\"");

    public bool TryGet(string name, out SpriteArt sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>The frame names of an animated sprite, in order; a still sprite gives just its own name.</summary>
    public IReadOnlyList<string> GetFrames(string name)
    {
        if (animations.TryGetValue(name, out var frames)) return frames;
        if (sprites.ContainsKey(name)) return [name];
        throw new KeyNotFoundException($"no sprite named \"{name}\"");
    }

    /// <summary>Reads every "*.json" under <paramref name="folder"/> (sorted by path, so the result never depends on the directory's order).</summary>
    public static SpriteLibrary Load(string folder, double scale = 1)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"sprite description folder \"{folder}\" does not exist");
        var descriptions = new List<SpriteDescription>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string shown = Path.GetRelativePath(folder, path);
            descriptions.AddRange(SpriteDescriptionReader.Parse(File.ReadAllText(path), shown));
        }
        return FromDescriptions(descriptions, scale);
    }

    public static SpriteLibrary FromDescriptions(IEnumerable<SpriteDescription> descriptions, double scale = 1)
    {
        var library = new SpriteLibrary();
        var owners = new Dictionary<string, SpriteDescription>(StringComparer.Ordinal);
        var list = descriptions.ToList();
        foreach (var d in list)
        {
            Claim(owners, d.Name, d);
            if (d.IsAnimated)
            {
                foreach (var f in d.Frames) Claim(owners, f.Name, d);
            }
        }

        // Sprites are independent of each other, so they are drawn in parallel; the result is the same in any order.
        var drawn = new SpriteArt[list.Count][];
        Parallel.For(0, list.Count, i =>
        {
            var d = list[i];
            drawn[i] = d.Frames.Select(f => new SpriteArt(f.Name, SpriteRasterizer.Render(d, f.Name, scale), d.WorldSize, d.Pivot)).ToArray();
        });

        var pictures = new List<SpriteArt>();
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            foreach (var art in drawn[i])
            {
                library.sprites[art.Name] = art;
                pictures.Add(art);
            }
            if (d.IsAnimated)
            {
                library.animations[d.Name] = d.Frames.Select(f => f.Name).ToArray();
                library.sprites[d.Name] = library.sprites[d.DefaultFrame] with { Name = d.Name };
            }
        }
        library.Pictures = pictures;
        return library;
    }

    static void Claim(Dictionary<string, SpriteDescription> owners, string name, SpriteDescription d)
    {
        if (owners.TryGetValue(name, out var other))
        {
            throw new ArtDescriptionException(d.File, $"sprite {d.Name}",
                $"the name \"{name}\" is already used by sprite \"{other.Name}\" in {other.File}");
        }
        owners[name] = d;
    }
}
