using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;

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

    /// <summary>
    /// Reads the "art" folder of a content directory, taking the pictures from <paramref name="cache"/> when it holds
    /// them for these very files, and otherwise drawing them and leaving them there for the next start.
    /// </summary>
    public static SpriteLibrary FromContent(string contentDirectory, GeneratedCache cache, double scale = 1)
    {
        var folder = Path.Combine(contentDirectory, ContentFolder);
        var key = GeneratedCache.KeyOf(folder, $"scale {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (cache.TryRead(CacheKind, key) is { } payload)
        {
            try
            {
                var cached = Read(payload);
                Log.Write($"art: {cached.entries.Count} sprites from the cache in {cache.Directory}");
                return cached;
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidDataException)
            {
                Log.Write($"art: the cached pictures could not be read ({e.Message}); drawing them again");
            }
        }
        var library = Load(folder, scale);
        if (cache.Write(CacheKind, key, library.Write()) is { } problem) Log.Write($"art: could not keep the pictures in {cache.Directory}: {problem}");
        return library;
    }

    const string CacheKind = "art";

    byte[] Write()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            var images = new Dictionary<ArtImage, int>(ReferenceEqualityComparer.Instance);
            foreach (var art in entries)
                images.TryAdd(art.Image, images.Count);
            w.Write(images.Count);
            foreach (var image in images.Keys)
            {
                w.Write(image.Width);
                w.Write(image.Height);
                w.Write(image.Pixels);
            }
            var pictures = new HashSet<SpriteArt>(Pictures, ReferenceEqualityComparer.Instance);
            w.Write(entries.Count);
            foreach (var art in entries)
            {
                w.Write(art.Name);
                w.Write(images[art.Image]);
                w.Write(pictures.Contains(art));
                foreach (var v in new[] { art.WorldSize.X, art.WorldSize.Y, art.Pivot.X, art.Pivot.Y, art.Border.X, art.Border.Y, art.Border.Z, art.Border.W })
                    w.Write(v);
            }
            w.Write(animations.Count);
            foreach (var (name, frames) in animations)
            {
                w.Write(name);
                w.Write(frames.Count);
                foreach (var frame in frames) w.Write(frame);
            }
        }
        return stream.ToArray();
    }

    static SpriteLibrary Read(ArraySegment<byte> payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload.Array!, payload.Offset, payload.Count, writable: false), System.Text.Encoding.UTF8);
        var images = new ArtImage[Count(r)];
        for (int i = 0; i < images.Length; i++)
        {
            int width = r.ReadInt32(), height = r.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height * 4 > payload.Count) throw new InvalidDataException("a picture of an impossible size");
            var pixels = r.ReadBytes(width * height * 4);
            if (pixels.Length != width * height * 4) throw new EndOfStreamException();
            images[i] = new ArtImage(width, height, pixels);
        }
        var library = new SpriteLibrary();
        var pictures = new List<SpriteArt>();
        var count = Count(r);
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            var image = r.ReadInt32();
            if ((uint)image >= (uint)images.Length) throw new InvalidDataException("a sprite names a picture that is not there");
            var picture = r.ReadBoolean();
            var v = new float[8];
            for (int k = 0; k < v.Length; k++) v[k] = r.ReadSingle();
            var art = new SpriteArt(name, images[image], new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector4(v[4], v[5], v[6], v[7]));
            if (!library.sprites.TryAdd(name, art)) throw new InvalidDataException($"the sprite \"{name}\" is there twice");
            library.entries.Add(art);
            if (picture) pictures.Add(art);
        }
        var animated = Count(r);
        for (int i = 0; i < animated; i++)
        {
            var name = r.ReadString();
            var frames = new string[Count(r)];
            for (int k = 0; k < frames.Length; k++) frames[k] = r.ReadString();
            library.animations[name] = frames;
        }
        if (r.BaseStream.Position != payload.Count) throw new InvalidDataException("more bytes than the pictures need");
        library.Pictures = pictures;
        return library;
    }

    static int Count(BinaryReader r)
    {
        var n = r.ReadInt32();
        return n is >= 0 and <= 1_000_000 ? n : throw new InvalidDataException("an impossible count");
    }

    /// <summary>Reads every "*.json" under <paramref name="folder"/> (sorted by path, so the result never depends on the directory's order).</summary>
    public static SpriteLibrary Load(string folder, double scale = 1)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"sprite description folder \"{folder}\" does not exist");
        var descriptions = new List<SpriteDescription>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string shown = Path.GetRelativePath(folder, path);
            descriptions.AddRange(SpriteDescriptionReader.Parse(RegularFile.ReadAllText(path, RegularFile.MaxContentBytes), shown));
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
