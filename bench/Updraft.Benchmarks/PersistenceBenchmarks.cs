using BenchmarkDotNet.Attributes;
using Updraft.Engine.Persistence;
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

    [Benchmark(Description = "add one coin (load + atomic save)")]
    public void AddOneCoin()
    {
        var coins = SavedState.LoadB(CoinsFile, () => new CoinsNumber(0))!;
        SavedState.SaveB(CoinsFile, new CoinsNumber(coins.coinsNumber + 1));
    }
}
