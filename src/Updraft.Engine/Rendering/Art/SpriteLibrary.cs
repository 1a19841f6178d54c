namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// Every generated sprite of the game by name. Built once at start-up from the description files of
/// a content folder; the backend uploads each picture of <see cref="All"/> as a texture.
/// An animated description contributes one entry per frame and its own name, which stands for its
/// default frame; <see cref="GetFrames"/> lists the frame names in order (the plane's bank frames
/// for "speedrate", the explosion's frames, the turret's headings).
/// </summary>
public sealed class SpriteLibrary : ISpriteSource
{
    /// <summary>The folder under the game's content directory that holds the sprite descriptions.</summary>
    public const string ContentFolder = "art";

    readonly Dictionary<string, SpriteArt> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlyList<string>> animations = new(StringComparer.Ordinal);
    readonly List<SpriteArt> entries = new();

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

    /// <summary>
    /// Every name with its picture, ready for texture upload. An animation's own name shares the
    /// pixels of its default frame, so the backend may upload the same buffer once.
    /// </summary>
    public IEnumerable<SpriteImage> All() =>
        entries.Select(s => new SpriteImage(s.Name, s.Image.Width, s.Image.Height, s.Image.Pixels, s.WorldSize, s.Pivot));

    /// <summary>Reads the "art" folder of a content directory.</summary>
    public static SpriteLibrary FromContent(string contentDirectory, double scale = 1) =>
        Load(Path.Combine(contentDirectory, ContentFolder), scale);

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

        // Pictures are independent of each other, so they are drawn in parallel, frame by frame so that
        // a long animation does not hold up the rest; the result is the same in any order.
        var jobs = list.SelectMany((d, i) => d.Frames.Select((f, k) => (Sprite: i, Frame: k))).ToArray();
        var drawn = list.Select(d => new SpriteArt[d.Frames.Count]).ToArray();
        Parallel.For(0, jobs.Length, j =>
        {
            var (i, k) = jobs[j];
            var d = list[i];
            string frame = d.Frames[k].Name;
            drawn[i][k] = new SpriteArt(frame, SpriteRasterizer.Render(d, frame, scale), d.WorldSize, d.Pivot, d.Border * (float)scale);
        });

        var pictures = new List<SpriteArt>();
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            foreach (var art in drawn[i])
            {
                library.sprites[art.Name] = art;
                library.entries.Add(art);
                pictures.Add(art);
            }
            if (d.IsAnimated)
            {
                library.animations[d.Name] = d.Frames.Select(f => f.Name).ToArray();
                var standIn = library.sprites[d.DefaultFrame] with { Name = d.Name };
                library.sprites[d.Name] = standIn;
                library.entries.Add(standIn);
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
