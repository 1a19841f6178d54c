using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;

namespace Updraft.Benchmarks;

/// <summary>
/// One coin collected: the coin file is read, decoded, re-encoded with one more coin and written
/// back atomically, as adding coins does on every change. Measured in the same run against a plain
/// overwrite of the same bytes (what "replace the file" costs without crash safety), a durable
/// write of them without the rename, and the decode and encode alone.
/// </summary>
[MemoryDiagnoser]
public class PersistenceBenchmarks
{
    const string CoinsFile = "/coinsNumber2.fun";
    string folder = null!;
    string path = null!;
    byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "updraft-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Root = folder;
        SavedState.SaveB(CoinsFile, new CoinsNumber(0));
        SavedState.Flush();
        path = SavedState.PathB(CoinsFile);
        bytes = File.ReadAllBytes(path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataDirectory.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "plain overwrite (read + write bytes, no sync)")]
    public void PlainOverwrite()
    {
        var read = File.ReadAllBytes(path);
        File.WriteAllBytes(path, read);
    }

    [Benchmark(Description = "durable overwrite (read + write + fsync, no rename)")]
    public void DurableOverwrite()
    {
        var read = File.ReadAllBytes(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(read);
        stream.Flush(flushToDisk: true);
    }

    [Benchmark(Description = "decode + encode only")]
    public byte[] DecodeEncode()
    {
        var coins = NrbfReader.Read<CoinsNumber>(bytes, path).Record!;
        return NrbfWriter.Write(new CoinsNumber(coins.coinsNumber + 1));
    }

    [Benchmark(Description = "add one coin (load + atomic save on this thread)")]
    public void AddOneCoin()
    {
        var coins = SavedState.LoadB(CoinsFile, () => new CoinsNumber(0))!;
        SavedState.Write(path, new CoinsNumber(coins.coinsNumber + 1));
    }
}

/// <summary>
/// Coin pick-ups in a running scene, one measured frame each (0.02 s: one physics step), five in a
/// row on consecutive frames and then a pause in which the writer catches up, as a row of coins
/// meets the plane. Compared in the same run with the same frame whose coin saves the old way
/// (load and crash-safe write on the main thread) and with the same frame whose coin is not touched,
/// which is the frame's own cost. Each iteration is one frame, so the median and the 99th
/// percentile are those of single pick-ups.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 500, invocationCount: 1)]
public class CoinPickUpBenchmarks
{
    const int Row = 5;
    string folder = null!;
    SceneHarness harness = null!;
    SceneObject trigger = null!;
    int picked;

    sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
        }
    }

    /// <summary>The coin as it was: the total is loaded and written back, crash-safe, before the frame goes on.</summary>
    public sealed class SynchronousCoin : Behaviour
    {
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (GameObject.IsDestroying || !other.CompareTag("PlayerTrigger")) return;
            var total = SavedState.LoadB(SaveCoinsNumberSystem.FileName, () => new CoinsNumber(0))!;
            SavedState.Write(SavedState.PathB(SaveCoinsNumberSystem.FileName), new CoinsNumber(total.coinsNumber + 1));
            FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>()?.IncrementCoinsNumber();
            Destroy(GameObject);
        }
    }

    /// <summary>A coin taken the same way that saves nothing: what the pick-up costs the frame besides its save.</summary>
    public sealed class UnsavedCoin : Behaviour
    {
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (GameObject.IsDestroying || !other.CompareTag("PlayerTrigger")) return;
            FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>()?.IncrementCoinsNumber();
            Destroy(GameObject);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "updraft-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Root = folder;
        SaveCoinsNumberSystem.SaveCoinsNumber(0);
        SavedState.Flush();
        harness = new SceneHarness(frameTime: 0.02f);
        harness.Build(scene =>
        {
            scene.CreateObject("CoinsCounter", tag: "CoinsCounter").AddComponent<CoinsCounter>();
            trigger = scene.CreateObject("PlayerTrigger", tag: "PlayerTrigger");
            trigger.AddComponent<CircleCollider2D>().IsTrigger = true;
            // Something else in the level for the physics to step: a field of still banks.
            for (var i = 0; i < 40; i++)
            {
                var bank = scene.CreateObject("Bank", tag: "ground");
                bank.Transform.Position = new Vector3(i % 2 == 0 ? -8 : 8, i * 2, 0);
                bank.AddComponent<BoxCollider2D>().Size = new Vector2(4, 2);
            }
        });
        harness.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A benchmark whose coins were never taken would measure nothing.
        var tally = harness.Scene.FindWithTag("CoinsCounter")!.GetComponent<CoinsCounter>()!.GetCoinsNumber();
        var coins = harness.Scene.Objects.Count(o => o.Name == "Coin" && !o.IsDestroyed);
        harness.Dispose();
        if (coins > 1 || (tally != 0 && tally < picked - 1))
            throw new InvalidOperationException($"{picked} coins placed, {tally} taken, {coins} left in the scene");
        DataDirectory.Reset();
        Directory.Delete(folder, recursive: true);
    }

    void PlaceCoin<T>(bool onThePlane) where T : Behaviour, new()
    {
        // Between rows the writer has time to catch up, as it has between rows in a level.
        if (picked++ % Row == 0) SavedState.Flush();
        var coin = harness.Scene.CreateObject("Coin");
        coin.Transform.Position = trigger.Transform.Position + (onThePlane ? Vector3.Zero : new Vector3(0, 50, 0));
        coin.AddComponent<CircleCollider2D>().IsTrigger = true;
        coin.AddComponent<T>();
        if (!onThePlane) harness.Scene.Destroy(coin);
    }

    [IterationSetup(Target = nameof(FrameWithoutPickUp))]
    public void PlaceFarCoin() => PlaceCoin<Coin>(onThePlane: false);

    [IterationSetup(Target = nameof(PickUpWithoutSave))]
    public void PlaceUnsavedCoin() => PlaceCoin<UnsavedCoin>(onThePlane: true);

    [IterationSetup(Target = nameof(PickUpSynchronousSave))]
    public void PlaceSynchronousCoin() => PlaceCoin<SynchronousCoin>(onThePlane: true);

    [IterationSetup(Target = nameof(PickUpBackgroundWriter))]
    public void PlaceCoin() => PlaceCoin<Coin>(onThePlane: true);

    [Benchmark(Description = "frame, coin not touched")]
    public void FrameWithoutPickUp() => harness.Step();

    [Benchmark(Description = "frame with a pick-up that saves nothing")]
    public void PickUpWithoutSave() => harness.Step();

    [Benchmark(Baseline = true, Description = "frame with a pick-up, synchronous save (before)")]
    public void PickUpSynchronousSave() => harness.Step();

    [Benchmark(Description = "frame with a pick-up, background writer")]
    public void PickUpBackgroundWriter() => harness.Step();
}

/// <summary>A percentile BenchmarkDotNet has no column for (it stops at the 95th).</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the iterations";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        return statistics is null ? "NA" : $"{statistics.Percentiles.Percentile(percentile) / 1000:0.0} μs";
    }
}
