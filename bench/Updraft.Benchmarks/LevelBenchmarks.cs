using BenchmarkDotNet.Attributes;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Flight;

namespace Updraft.Benchmarks;

/// <summary>
/// The longest level against the first: how long the builder takes to lay each out when it opens,
/// and what one frame costs once it runs. The plane holds its height so every frame sees the same
/// level; banks, coins and stars have no per-frame work, so a longer level should cost more to build
/// but hardly more per frame.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    GameHost host = null!;
    GameHost first = null!;
    GameHost last = null!;
    string data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("updraft-bench-levels-").FullName;
        DataDirectory.Root = data;
        host = Host();
        first = Running("Level_1");
        last = Running("Level_50");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        first.Dispose();
        last.Dispose();
        DataDirectory.Reset();
        Directory.Delete(data, recursive: true);
    }

    static GameHost Host()
    {
        var h = new GameHost(1);
        UpdraftGame.Install(h, new GameConfig());
        return h;
    }

    static GameHost Running(string level)
    {
        var h = Host();
        h.Scenes.LoadNow(level);
        h.Step(0.02f);
        var plane = h.ActiveScene.FindWithTag("player")!.GetComponent<PlayerController>()!;
        plane.vertical_speed = 0;
        for (var i = 0; i < 10; i++) h.Step(0.02f);
        return h;
    }

    [Benchmark(Baseline = true, Description = "build Level_1")]
    public void BuildFirst() => host.Scenes.LoadNow("Level_1");

    [Benchmark(Description = "build Level_50")]
    public void BuildLast() => host.Scenes.LoadNow("Level_50");

    [Benchmark(Description = "one frame of Level_1")]
    public void FrameFirst() => first.Step(0.02f);

    [Benchmark(Description = "one frame of Level_50")]
    public void FrameLast() => last.Step(0.02f);
}
