using BenchmarkDotNet.Attributes;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Benchmarks;

/// <summary>
/// A purchase reaching the disk: the coin total and the upgrade it bought, as one change through the journal
/// (two temporaries, the journal, the renames, two directory syncs), against the same two files each replaced
/// atomically one after the other, which is what a purchase cost before and what a crash could split.
/// </summary>
[MemoryDiagnoser]
public class PurchaseBenchmarks
{
    string folder = null!;
    string coins = null!;
    string boosts = null!;
    byte[] coinBytes = null!;
    byte[] boostBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("updraft-bench-purchase").FullName;
        coins = folder + SaveCoinsNumberSystem.FileName;
        boosts = folder + SaveBoostSystem.FileName;
        coinBytes = NrbfWriter.Write(new CoinsNumber(975));
        boostBytes = NrbfWriter.Write(new BoostsInfo());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true, Description = "two files, each replaced atomically (could be split by a crash)")]
    public void TwoAtomicFiles()
    {
        AtomicFile.Replace(coins, coinBytes);
        AtomicFile.Replace(boosts, boostBytes);
    }

    [Benchmark(Description = "the two files as one change (journal)")]
    public void OneChange() => ChangeJournal.ReplaceTogether(folder, [(coins, coinBytes), (boosts, boostBytes)]);
}

/// <summary>
/// Reading a saved file on the main thread, as every coin total and boost query does: the checked read (opened
/// without blocking, its type asked of the descriptor, a shared lock, at most a stated size) against the plain one.
/// </summary>
[MemoryDiagnoser]
public class SavedFileReadBenchmarks
{
    string folder = null!;
    string path = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("updraft-bench-read").FullName;
        path = folder + SaveBoostSystem.FileName;
        File.WriteAllBytes(path, NrbfWriter.Write(new BoostsInfo()));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes")]
    public byte[] Plain() => File.ReadAllBytes(path);

    [Benchmark(Description = "RegularFile.ReadAllBytes (checked, bounded)")]
    public byte[] Checked() => RegularFile.ReadAllBytes(path, NrbfReader.MaxFileBytes);
}
