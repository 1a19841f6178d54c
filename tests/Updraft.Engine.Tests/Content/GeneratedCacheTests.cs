/*
 * Checks that art, sounds and music loaded through a GeneratedCache equal what was first rendered
 * from their JSON descriptions, and that a damaged or outdated entry is replaced. xUnit builds a
 * new instance for each test, so a test starts with its own temporary folder: a small copy of the
 * game's content and, beside it, a cache with nothing in it. A test loads once to fill the cache,
 * may then alter an entry or a description, loads again and compares the two results. The first
 * load has to come before Entries is called, because that helper finds the cache's files on disk.
 */
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Content;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Tests.Art;

namespace Updraft.Engine.Tests.Content;

/// <summary>The start-up cache of generated pictures and sounds: what comes back is what was made, or it is made again.</summary>
public sealed class GeneratedCacheTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("updraft-cache-test").FullName;
    readonly string content;
    readonly GeneratedCache cache;

    public GeneratedCacheTests()
    {
        content = Path.Combine(root, "Content");
        // A few real descriptions: an animation (the plane's banking frames), stills and sounds.
        Directory.CreateDirectory(Path.Combine(content, "art"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        // Copies are used so that a test can rewrite a description, as the one for coin.json does,
        // without touching the game's own content.
        foreach (var file in new[] { "planes.json", "pickups.json" })
            File.Copy(Path.Combine(GameArtTests.ContentFolder("art"), file), Path.Combine(content, "art", file));
        foreach (var file in new[] { "coin.json", "click.json" })
            File.Copy(Path.Combine(GameArtTests.ContentFolder("sounds"), file), Path.Combine(content, "sounds", file));
        // One music theme: the longest thing start-up renders.
        Directory.CreateDirectory(Path.Combine(content, "music"));
        // GetFiles promises no order, so the ordinal sort makes the same theme come first on
        // different machines.
        var theme = Directory.GetFiles(GameArtTests.ContentFolder("music"), "*.json").Order(StringComparer.Ordinal).First();
        File.Copy(theme, Path.Combine(content, "music", Path.GetFileName(theme)));
        cache = new GeneratedCache(Path.Combine(root, "cache"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Gives full paths, so a test can read or overwrite an entry and can tell later whether its
    /// file name has changed.
    /// </summary>
    string[] Entries(string kind) => Directory.GetFiles(cache.Directory, $"{kind}-*.bin");

    [Fact]
    public void SecondStart_TakesFromTheCache_ExactlyWhatTheFirstMade()
    {
        var made = SpriteLibrary.FromContent(content, cache);
        var madeSounds = SoundLibrary.FromContent(content, cache);
        var madeMusic = MusicReader.FromContent(content, cache);
        Assert.Single(Entries("art"));
        Assert.Single(Entries("sounds"));
        Assert.Single(Entries("music"));

        // Capture starts after the first loads, so the three lines counted below, one for each
        // kind of content, come from the second loads alone.
        using var log = Log.Capture();
        var cached = SpriteLibrary.FromContent(content, cache);
        var cachedSounds = SoundLibrary.FromContent(content, cache);
        var cachedMusic = MusicReader.FromContent(content, cache);

        // Nothing the cache holds is rendered again.
        Assert.Contains("art: ", log.Lines[0]);
        Assert.All(log.Lines, line => Assert.Contains("from the cache", line));
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal(madeMusic.Select(c => (c.Name, c.SampleRate)), cachedMusic.Select(c => (c.Name, c.SampleRate)));
        // Zip stops at the shorter list without complaint. The comparison of names and rates above
        // is what proves that the counts agree.
        foreach (var (a, b) in madeMusic.Zip(cachedMusic)) Assert.Equal(a.Samples, b.Samples);

        // Sorted on both sides, so this compares which names exist; the check of Pictures further
        // down also compares their order.
        Assert.Equal(made.Names.Order(), cached.Names.Order());
        foreach (var name in made.Names)
        {
            var (a, b) = (made.Get(name), cached.Get(name));
            // Width and height are compared as well as pixels, since a 2 by 8 and a 4 by 4 picture
            // hold equally many pixels.
            Assert.Equal((a.WorldSize, a.Pivot, a.Border, a.Image.Width, a.Image.Height), (b.WorldSize, b.Pivot, b.Border, b.Image.Width, b.Image.Height));
            Assert.Equal(a.Image.Pixels, b.Image.Pixels);
        }
        Assert.Equal(made.Pictures.Select(p => p.Name), cached.Pictures.Select(p => p.Name));
        foreach (var animation in made.AnimationNames) Assert.Equal(made.GetFrames(animation), cached.GetFrames(animation));
        // An animation's own name shares its default frame's pixels, so the window uploads them once.
        foreach (var animation in cached.AnimationNames)
            Assert.Contains(cached.GetFrames(animation), f => ReferenceEquals(cached.Get(f).Image, cached.Get(animation).Image));
        Assert.Equal(madeSounds.All().Select(c => (c.Name, c.SampleRate)), cachedSounds.All().Select(c => (c.Name, c.SampleRate)));
        foreach (var (a, b) in madeSounds.All().Zip(cachedSounds.All())) Assert.Equal(a.Samples, b.Samples);
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, which C# does not allow to use a
    /// less visible type.
    /// </summary>
    public enum Damage { FlippedPixel, Truncated, Emptied, OtherKindsHeader }

    [Theory]
    [InlineData(Damage.FlippedPixel)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Emptied)]
    [InlineData(Damage.OtherKindsHeader)]
    public void DamagedEntry_IsNotTrusted_AndIsMadeAgain(Damage damage)
    {
        var made = SpriteLibrary.FromContent(content, cache);
        SoundLibrary.FromContent(content, cache);
        var entry = Assert.Single(Entries("art"));
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // Flips one bit in the hundredth byte from the end. Length and opening bytes stay as
            // they were, so only a check of the contents can notice.
            case Damage.FlippedPixel: bytes[^100] ^= 0x40; break;
            case Damage.Truncated: bytes = bytes[..(bytes.Length / 2)]; break;
            case Damage.Emptied: bytes = []; break;
            // Puts a whole, undamaged entry of another kind under the art entry's name. The sounds
            // are loaded above so that this entry exists.
            case Damage.OtherKindsHeader: bytes = File.ReadAllBytes(Assert.Single(Entries("sounds"))); break;
        }
        File.WriteAllBytes(entry, bytes);

        // This load has to reject the entry, render the art and store it again. The last assertion
        // reads the cache directly, with a key rebuilt from the art folder and "scale 1".
        var again = SpriteLibrary.FromContent(content, cache);

        foreach (var name in made.Names) Assert.Equal(made.Get(name).Image.Pixels, again.Get(name).Image.Pixels);
        // Made again and kept, whole, for the next start.
        Assert.NotNull(cache.TryRead("art", GeneratedCache.KeyOf(Path.Combine(content, "art"), "scale 1")));
    }

    [Fact]
    public void ChangedDescription_IsMadeAfresh_AndTheStaleEntryDropped()
    {
        var old = SoundLibrary.FromContent(content, cache).Get("coin");
        var stale = Assert.Single(Entries("sounds"));
        var coin = Path.Combine(content, "sounds", "coin.json");
        // The longer duration changes the number of samples, so the lengths alone show whether the
        // sound was rendered anew. If coin.json no longer holds this exact text, Replace changes
        // nothing and the length check fails.
        File.WriteAllText(coin, File.ReadAllText(coin).Replace("\"duration\": 0.34", "\"duration\": 0.5", StringComparison.Ordinal));

        var now = SoundLibrary.FromContent(content, cache).Get("coin");

        Assert.NotEqual(old.Samples.Length, now.Samples.Length);
        // Load is given no cache, so it supplies the reference rendering of the changed
        // description.
        Assert.Equal(SoundLibrary.Load(Path.Combine(content, "sounds")).Get("coin").Samples, now.Samples);
        // Single shows that the old file is gone, and the differing path shows that the one left
        // is not the old one.
        Assert.NotEqual(stale, Assert.Single(Entries("sounds")));
    }
}
