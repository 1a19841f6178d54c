/*
 * Checks how saved-state reads treat a path that is not a regular file, the size limit on reading
 * a whole file, and the lock that gives the data folder a single holder. TempDataDirectory makes a
 * fresh folder the data root for each test, so short names resolve inside it. The lock is
 * contested both within this process and against a child process that is then killed.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

/// <summary>What stands where a saved file should be, and the folder's one holder.</summary>
[Collection(PersistenceCollection.Name)]
public sealed class FileKindTests : IDisposable
{
    const string Name = "/counter.fun";
    readonly TempDataDirectory dir = new();

    public FileKindTests() => Directory.CreateDirectory(dir.Path);

    public void Dispose()
    {
        SaveProblems.Reset();
        dir.Dispose();
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to fifo")]
    [InlineData("link to endless device")]
    [InlineData("folder")]
    public void Read_SomethingOtherThanARegularFile_IsUnreadableAtOnceAndStaysAsItWas(string what)
    {
        var path = dir.File(Name);
        var fifo = dir.File("/a-fifo");
        switch (what)
        {
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "link to fifo": SpecialFiles.MakeFifo(fifo); File.CreateSymbolicLink(path, fifo); break;
            case "link to endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        // Opening a fifo with no writer blocks and /dev/zero never ends, so a plain read could
        // stall the whole run. Record.Exception returns the failure as a value to be checked
        // afterwards.
        var error = SpecialFiles.WithoutHanging(() => Record.Exception(() => SavedState.LoadB(Name, () => new Counter())));

        Assert.IsType<SavedStateUnreadableException>(error);
        Assert.Contains(path, error.Message);
        // Flushing first gives a wrongly queued default the chance to replace what stands there,
        // which the check of the kind would then reveal.
        SavedState.Flush();
        Assert.Equal(what == "folder" ? RegularFile.Kind.Folder : RegularFile.Kind.Other, RegularFile.KindOf(path));
    }

    [Fact]
    public void Read_ThroughASymlinkToARegularFile_ReadsIt()
    {
        var target = dir.File("/elsewhere.fun");
        SavedState.Write(target, new Counter { value = 7 });
        File.CreateSymbolicLink(dir.File(Name), target);

        Assert.Equal(7, SavedState.LoadB(Name, () => new Counter())!.value);
    }

    [Fact]
    public void ReadAllBytes_LargerThanStated_IsRefusedWithoutReadingIt()
    {
        var path = dir.File("/big.json");
        // One byte over the limit used below, the smallest size that must be refused.
        File.WriteAllBytes(path, new byte[2049]);

        var error = Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(path, 2048));
        Assert.Equal(2048, error.MaxBytes);
        // The slice throws if fewer than 2048 bytes come back, so this also shows that a larger
        // limit lets the read through.
        Assert.Equal(2048, RegularFile.ReadAllBytes(path, 4096)[..2048].Length);
    }

    [Fact]
    public void TryLock_FolderHeldByAnother_RefusesNamingTheFolderUntilTheHolderLetsGo()
    {
        var first = DataDirectory.TryLock(out var none);
        Assert.NotNull(first);
        Assert.Null(none);

        using (first)
        {
            // The second attempt comes from the same process, so the lock has to exclude other
            // holders here as well as other processes.
            Assert.Null(DataDirectory.TryLock(out var problem));
            Assert.Equal($"the data folder {dir.Path} is in use by another running game", problem);
        }
        using var again = DataDirectory.TryLock(out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void TryLock_HolderKilled_TheFolderIsFreeAtOnce()
    {
        using (var holder = ChildProcess.Start(ChildProcess.HoldLockCommand, dir.Path))
        {
            Assert.True(ChildProcess.WaitUntilReady(holder), "the holder did not start");
            // Proves that the child really holds the folder. Without this, taking the lock after
            // the kill would show nothing.
            Assert.Null(DataDirectory.TryLock(out _));

            holder.Kill();
            holder.WaitForExit();
        }

        using var taken = DataDirectory.TryLock(out var problem);
        Assert.NotNull(taken);
        Assert.Null(problem);
    }
}
