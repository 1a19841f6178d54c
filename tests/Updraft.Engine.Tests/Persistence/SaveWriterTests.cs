/*
 * Checks the delayed route of a save: SavedState.SaveB hands the record to the SaveWriter of its
 * folder, which writes it later, and Flush or a game's Shutdown waits for that write. Tests take
 * Hold on a writer to keep a save pending, then compare what a read returns with what the disk
 * holds. Other tests put a folder where the file belongs, so that reading or writing it fails.
 * Dispose clears the recorded save problems, so they do not leak into the next test.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class SaveWriterTests : IDisposable
{
    const string Name = "/counter.fun";
    readonly TempDataDirectory dir = new();

    public SaveWriterTests() => Directory.CreateDirectory(dir.Path);

    public void Dispose()
    {
        SaveProblems.Reset();
        dir.Dispose();
    }

    SaveWriter Writer => SaveWriter.For(dir.Path);

    /// <summary>
    /// Null means that no file exists, which keeps a missing file apart from a stored zero.
    /// File.Exists is also false for a folder of that name.
    /// </summary>
    int? OnDisk() => File.Exists(dir.File(Name))
        ? NrbfReader.Read<Counter>(File.ReadAllBytes(dir.File(Name)), Name).Record!.value
        : null;

    /// <summary>
    /// The default of -1 is a value no test saves, so it can only mean that nothing was found.
    /// </summary>
    static int Load() => SavedState.LoadB(Name, () => new Counter { value = -1 })!.value;

    [Fact]
    public void Read_RightAfterSaves_SeesTheNewestWhileTheWriteIsPending_AndTheDiskGetsItAfterwards()
    {
        SavedState.SaveB(Name, new Counter { value = 1 });
        SavedState.Flush();

        // Writes wait while the hold lasts. The disk therefore keeps 1, while both ways of reading
        // return 3, the newer of the two pending saves.
        using (Writer.Hold())
        {
            SavedState.SaveB(Name, new Counter { value = 2 });
            SavedState.SaveB(Name, new Counter { value = 3 });

            Assert.Equal(1, OnDisk());
            Assert.Equal(3, Load());
            Assert.Equal(3, SavedState.Read<Counter>(dir.File(Name)).Record!.value);
        }
        SavedState.Flush();

        Assert.Equal(3, OnDisk());
        Assert.Empty(AtomicFile.StaleTemporaries(dir.Path, Name[1..]));
    }

    [Fact]
    public void Shutdown_WithASaveStillPending_WaitsUntilItIsOnDisk()
    {
        var host = new GameHost();
        var hold = Writer.Hold();
        SavedState.SaveB(Name, new Counter { value = 9 });

        // Shutdown blocks while the save is held, so it needs a thread of its own, leaving this
        // one free to release the hold. Join returning false after 200 ms shows that it is still
        // waiting.
        var quitting = new Thread(host.Shutdown);
        quitting.Start();
        Assert.False(quitting.Join(200), "quit did not wait for the pending save");
        Assert.Null(OnDisk());

        hold.Dispose();
        Assert.True(quitting.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(9, OnDisk());
    }

    [Fact]
    public void Shutdown_TwoGamesInOneProcess_PutsItsOwnSavesAndReplaysOnDiskAndLeavesTheOtherGamesAlone()
    {
        var quitting = new GameHost { DataRoot = Path.Combine(dir.Path, "quitting") };
        var replays = Path.Combine(quitting.DataRoot, "replays");
        var other = Path.Combine(dir.Path, "other");
        using var log = Log.Capture();
        SavedState.SaveB(quitting.DataRoot, Name, new Counter { value = 1 });
        // The replays folder has its own writer below the quitting game's root, so Shutdown has to
        // cover that one as well as the root's.
        SaveWriter.For(replays).Save(Path.Combine(replays, "last-0.replay"), [1, 2, 3]);

        // The other game's writer stays held during the whole Shutdown, so waiting for it could
        // not succeed. Its record is still pending afterwards: readable as 2, with no file on
        // disk.
        using (SaveWriter.For(other).Hold())
        {
            SavedState.SaveB(other, Name, new Counter { value = 2 });
            quitting.Shutdown();

            Assert.True(File.Exists(quitting.DataRoot + Name));
            Assert.True(File.Exists(Path.Combine(replays, "last-0.replay")));
            Assert.False(File.Exists(other + Name));
            Assert.DoesNotContain(log.Lines, l => l.Contains("gave up", StringComparison.Ordinal));
            Assert.Equal(2, SavedState.Read<Counter>(other + Name).Record!.value);
        }
        SavedState.Flush(other);
        Assert.True(File.Exists(other + Name));
    }

    [Fact]
    public void Save_WritesFail_LoggedOnceTheRecordStaysReadableAndReachesTheDiskWhenItCan()
    {
        // A folder where the file belongs: every write of it fails at the rename, as on a broken disk.
        Directory.CreateDirectory(dir.File(Name));
        using var log = Log.Capture();

        for (var n = 1; n <= 3; n++)
        {
            SavedState.SaveB(Name, new Counter { value = n });
            SavedState.Flush();
        }

        // Three failed writes leave a single log line naming the file.
        Assert.Single(log.Lines, l => l.Contains("counter.fun", StringComparison.Ordinal));
        Assert.True(SaveProblems.Any(dir.Path));
        // The path is a folder, so the 3 can only come from the record kept in memory after its
        // write failed.
        Assert.Equal(3, SavedState.Read<Counter>(dir.File(Name)).Record!.value);
        Assert.Empty(AtomicFile.StaleTemporaries(dir.Path, Name[1..]));

        // With the obstacle gone, the next successful save also clears the folder's recorded
        // problem.
        Directory.Delete(dir.File(Name));
        SavedState.SaveB(Name, new Counter { value = 4 });
        SavedState.Flush();

        Assert.Equal(4, OnDisk());
        Assert.False(SaveProblems.Any(dir.Path));
    }

    [Fact]
    public void Load_FileThatIsThereButCannotBeRead_IsUnreadableNotMissing_AndNoDefaultIsWritten()
    {
        Directory.CreateDirectory(dir.File(Name));

        Assert.Throws<SavedStateUnreadableException>(() => Load());
        SavedState.Flush();

        Assert.True(Directory.Exists(dir.File(Name)));
        // A failed write would leave its record pending, so finding none shows that no default was
        // queued at all.
        Assert.False(SaveWriter.TryGetPending(dir.File(Name), out _));
    }
}
