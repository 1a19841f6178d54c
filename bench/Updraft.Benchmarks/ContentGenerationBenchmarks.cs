using BenchmarkDotNet.Attributes;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Content;
using Updraft.Engine.Rendering.Art;

namespace Updraft.Benchmarks;

/// <summary>
/// What generating the art, sound and music costs at start-up: the whole sprite, sound and music sets from the
/// game's content folder (drawn in parallel, as the game does), and one plane picture and one
/// explosion sound drawn on a single thread for a per-item figure; and both sets as a later start takes
/// them, from the cache of a previous one (read, checked against its hash, unpacked).
/// </summary>
[MemoryDiagnoser]
public class ContentGenerationBenchmarks
{
    string content = null!;
    SpriteDescription plane = null!;
    SoundDescription explosion = null!;
    string cacheFolder = null!;
    GeneratedCache cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = Path.Combine(AppContext.BaseDirectory, "Content");
        string planes = Path.Combine(content, SpriteLibrary.ContentFolder, "planes.json");
        plane = SpriteDescriptionReader.Parse(File.ReadAllText(planes), "planes.json").Single(d => d.Name == "player_plane");
        string sound = Path.Combine(content, SoundLibrary.ContentFolder, "explosion.json");
        explosion = SoundDescriptionReader.Parse(File.ReadAllText(sound), "explosion.json")[0];
        cacheFolder = Directory.CreateTempSubdirectory("updraft-bench-cache-").FullName;
        cache = new GeneratedCache(cacheFolder);
        SpriteLibrary.FromContent(content, cache);
        SoundLibrary.FromContent(content, cache);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(cacheFolder, recursive: true);

    [Benchmark]
    public int AllSpritesFromTheCache() => SpriteLibrary.FromContent(content, cache).Names.Count;

    [Benchmark]
    public int AllSoundsFromTheCache() => SoundLibrary.FromContent(content, cache).Names.Count;

    [Benchmark]
    public int AllSprites() => SpriteLibrary.FromContent(content).Names.Count;

    [Benchmark]
    public int AllSounds() => SoundLibrary.FromContent(content).Names.Count;

    [Benchmark]
    public int AllMusic() => MusicReader.FromContent(content).Count;

    [Benchmark]
    public int OnePlanePicture() => SpriteRasterizer.Render(plane).Width;

    [Benchmark]
    public int OneExplosionSound() => Synthesizer.Render(explosion).Length;
}
