/*
 * Checks that ChangeJournal replaces several files as one change, using a coins file that starts
 * at 100 and a goods file that starts at 0. The recovery tests call Prepare, put the folder into a
 * state that a crash could leave, run Recover, and then compare both values on disk. Either both
 * files change or neither does. The last test reaches the same promise from above, through
 * SavedState.Together and Flush.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

/// <summary>Several files replaced as one change, stopped at each moment a crash can stop it.</summary>
[Collection(PersistenceCollection.Name)]
public sealed class ChangeJournalTests : IDisposable
{
    readonly TempDataDirectory dir = new();
    readonly string coins;
    readonly string goods;

    public ChangeJournalTests()
    {
        Directory.CreateDirectory(dir.Path);
        coins = dir.File("/coins.fun");
        goods = dir.File("/goods.fun");
        SavedState.Write(coins, new Counter { value = 100 });
        SavedState.Write(goods, new Counter { value = 0 });
    }

    public void Dispose()
    {
        SaveProblems.Reset();
        dir.Dispose();
    }

    (byte[], byte[]) Change(int coinsLeft, int goodsHeld) =>
        (NrbfWriter.Write(new Counter { value = coinsLeft }), NrbfWriter.Write(new Counter { value = goodsHeld }));

    /// <summary>
    /// Decodes the file's own bytes instead of asking SavedState, which could answer with a save
    /// that is not on disk yet.
    /// </summary>
    static int OnDisk(string path) => NrbfReader.Read<Counter>(File.ReadAllBytes(path), path).Record!.value;

    (int Coins, int Goods) OnDisk() => (OnDisk(coins), OnDisk(goods));

    /// <summary>
    /// Finds temporaries and the journal itself. Both have to be gone once a change is finished or
    /// abandoned.
    /// </summary>
    IEnumerable<string> Leftovers() =>
        Directory.EnumerateFiles(dir.Path).Where(p => p.EndsWith(".tmp", StringComparison.Ordinal) || p == ChangeJournal.PathIn(dir.Path));

    [Fact]
    public void Recover_CrashAfterTheJournalIsWhole_FinishesTheChange()
    {
        var (c, g) = Change(75, 1);
        ChangeJournal.Prepare(dir.Path, [(coins, c), (goods, g)]);
        // Prepare only writes the journal and the temporaries, so the real files still hold their
        // old values.
        Assert.Equal((100, 0), OnDisk());

        ChangeJournal.Recover(dir.Path);

        Assert.Equal((75, 1), OnDisk());
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Recover_CrashBetweenTheRenames_RenamesTheRest()
    {
        var (c, g) = Change(75, 1);
        var temps = ChangeJournal.Prepare(dir.Path, [(coins, c), (goods, g)]);
        // The temporaries come back in the order the files were given, so the first one holds the
        // new coins. Doing only this rename leaves coins at 75 and goods at 0.
        File.Move(temps[0], coins, overwrite: true);

        ChangeJournal.Recover(dir.Path);

        Assert.Equal((75, 1), OnDisk());
        Assert.Empty(Leftovers());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(2)]
    [InlineData(1)]
    public void Recover_JournalCutShortBeforeItWasWhole_LeavesEveryFileAsItWas(int tenthsMissing)
    {
        var (c, g) = Change(75, 1);
        ChangeJournal.Prepare(dir.Path, [(coins, c), (goods, g)]);
        var journal = ChangeJournal.PathIn(dir.Path);
        var whole = File.ReadAllBytes(journal);
        // At least one byte is always cut. For a journal of 200 bytes, 0 tenths keeps 199, 1 keeps
        // 180, 2 keeps 160 and 10 leaves an empty file.
        File.WriteAllBytes(journal, whole[..(whole.Length - Math.Max(1, whole.Length * tenthsMissing / 10))]);

        ChangeJournal.Recover(dir.Path);

        Assert.Equal((100, 0), OnDisk());
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Recover_JournalNamingAFileOutsideTheFolder_TouchesNothing()
    {
        var outside = Path.Combine(Path.GetTempPath(), "updraft-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "not ours");
        try
        {
            var (c, g) = Change(75, 1);
            ChangeJournal.Prepare(dir.Path, [(coins, c), (goods, g)]);
            var journal = ChangeJournal.PathIn(dir.Path);
            // The test folder sits directly in the temp folder, so "../" plus the name points at
            // the outside file. The tab ties the replacement to the end of the name in the entry.
            File.WriteAllText(journal, File.ReadAllText(journal).Replace("coins.fun\t", "../" + Path.GetFileName(outside) + "\t", StringComparison.Ordinal));

            ChangeJournal.Recover(dir.Path);

            Assert.Equal("not ours", File.ReadAllText(outside));
            Assert.Equal((100, 0), OnDisk());
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Together_FilesOfAnOpenChange_AreNotWrittenEvenByAFlushUntilItCloses()
    {
        // This save precedes the change, so it is what the flush inside must write: 90 for coins,
        // while goods stays at 0.
        SavedState.SaveB("/coins.fun", new Counter { value = 90 });
        using (SavedState.Together())
        {
            SavedState.SaveB("/coins.fun", new Counter { value = 65 });
            SavedState.SaveB("/goods.fun", new Counter { value = 1 });
            // A save from a crash handler in the middle of a purchase writes what was there before it.
            SavedState.Flush();
            Assert.Equal((90, 0), OnDisk());
            // Reads see the change at once.
            Assert.Equal(65, SavedState.LoadB("/coins.fun", () => new Counter())!.value);
        }
        SavedState.Flush();

        Assert.Equal((65, 1), OnDisk());
        Assert.Empty(Leftovers());
    }
}
