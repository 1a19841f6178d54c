using BenchmarkDotNet.Attributes;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Quests;

namespace Updraft.Benchmarks;

/// <summary>
/// One quest advanced by a kill, as an enemy's death does twice (the kill and the damage quests): the game's
/// record is advanced in memory and its save handed to the folder's writer, against the same advance that reads
/// and decodes the file again first, as it did before the game held its quests. The writer runs on a pool thread;
/// the bytes it makes there are counted too.
/// </summary>
[MemoryDiagnoser]
public class QuestBenchmarks
{
    const int Quest = 3;
    static readonly int[] killQuests = [Quest];
    string folder = null!;
    SceneHarness harness = null!;
    GameState game = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "updraft-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Root = folder;
        harness = new SceneHarness();
        game = GameState.Of(harness.Host);
        game.QuestSaveSystem.SetActiveQuest(Quest, true);
        SavedState.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SavedState.Flush();
        harness.Dispose();
        DataDirectory.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "advance a quest, file read back first (before)")]
    public void ReadBackAndSave()
    {
        var record = SavedState.LoadB(folder, QuestSaveSystem.FileName, () => new QuestProgress())!;
        record.progress[Quest]++;
        SavedState.SaveB(folder, QuestSaveSystem.FileName, record);
    }

    [Benchmark(Description = "advance the game's quests, save handed to the writer")]
    public void HeldAndSaved() => game.QuestSaveSystem.Advance(killQuests, 1);
}
