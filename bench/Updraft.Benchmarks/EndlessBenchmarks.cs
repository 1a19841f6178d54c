using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game;

namespace Updraft.Benchmarks;

/// <summary>
/// The endless level against the first level: opening it, one frame of it while the plane climbs
/// (sections spawned ahead and removed behind on the way), and what one section costs to spawn and
/// remove. The plane has no body collider here, so it climbs for as long as the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class EndlessBenchmarks
{
    GameHost host = null!;
    GameHost climbing = null!;
    GameHost spawning = null!;
    Template section = null!;
    string data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("updraft-bench-endless-").FullName;
        DataDirectory.Root = data;
        host = Host();
        climbing = Host();
        climbing.Scenes.LoadNow("Endless Mode");
        var plane = climbing.ActiveScene.FindWithTag("player")!;
        climbing.ActiveScene.Destroy(plane.GetComponent<PolygonCollider2D>());
        for (var i = 0; i < 500; i++) climbing.Step(0.02f);
        spawning = Host();
        spawning.Scenes.LoadNow("Endless Mode");
        spawning.Step(0.02f);
        section = spawning.Templates.Get("Chunk_GunNest");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        climbing.Dispose();
        spawning.Dispose();
        DataDirectory.Reset();
        Directory.Delete(data, recursive: true);
    }

    static GameHost Host()
    {
        var h = new GameHost(1);
        UpdraftGame.Install(h, new GameConfig());
        return h;
    }

    [Benchmark(Baseline = true, Description = "build Level_1")]
    public void BuildFirst() => host.Scenes.LoadNow("Level_1");

    [Benchmark(Description = "build Endless Mode")]
    public void BuildEndless() => host.Scenes.LoadNow("Endless Mode");

    [Benchmark(Description = "one frame of Endless Mode, climbing")]
    public void FrameClimbing() => climbing.Step(0.02f);

    [Benchmark(Description = "spawn a section, remove it next frame")]
    public void SpawnSection()
    {
        var scene = spawning.ActiveScene;
        scene.Destroy(scene.Instantiate(section, new Vector3(0, 100000, 0)));
        spawning.Step(0);
    }
}
