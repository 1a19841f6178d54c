using BenchmarkDotNet.Attributes;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game;

namespace Updraft.Benchmarks;

/// <summary>
/// What spawning a shipped template costs in copying: the deep clone (every field, collection and
/// record copied, references into the copy redirected) against building the same objects and
/// components bare, which is the least any spawn has to do.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    GameHost host = null!;
    string data = null!;
    Template template = null!;

    [Params("PlayerBullet", "Hunter")]
    public string Name { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("updraft-bench-spawn-").FullName;
        DataDirectory.Root = data;
        host = new GameHost(seed: 1);
        UpdraftGame.Install(host, new GameConfig { DataDirectory = data });
        template = host.Templates.Get(Name);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataDirectory.Reset();
        Directory.Delete(data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public SceneObject BareObjects() => Bare(template.Prefab);

    [Benchmark]
    public SceneObject DeepClone() => ObjectCloner.Clone(template.Prefab);

    static SceneObject Bare(SceneObject from)
    {
        var made = new SceneObject(from.Name);
        foreach (var c in from.Components) made.AddComponent(c.GetType());
        foreach (var child in from.Transform.Children)
            Bare(child.GameObject).Transform.SetParent(made.Transform, keepWorld: false);
        return made;
    }
}
