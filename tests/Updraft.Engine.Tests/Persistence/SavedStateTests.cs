/*
 * Exercises saving and loading of records against real files in a temporary folder, along with the
 * choice of that folder. A test saves or loads through SavedState, calls Flush where it needs the
 * file to be on disk, then inspects the bytes, the loaded value or the exception. SavedState and
 * DataDirectory are static and environment variables belong to the whole process, so the class
 * sits in a named xUnit collection, whose tests do not run in parallel with one another. Each test
 * gets its own instance, and so its own TempDataDirectory, which Dispose releases.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class SavedStateTests : IDisposable
{
    readonly TempDataDirectory dir = new();

    /// <summary>
    /// The folder must exist before the test body, because some tests put files in it directly
    /// before any save has run.
    /// </summary>
    public SavedStateTests() => Directory.CreateDirectory(dir.Path);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Path_BothKinds_LandInTheDataDirectory()
    {
        // PathA takes a bare name and adds the slash itself, while PathB takes a name that already
        // begins with one.
        Assert.Equal(dir.Path + "/bonus.dat", SavedState.PathA("bonus.dat"));
        Assert.Equal(dir.Path + "/coinsNumber2.fun", SavedState.PathB("/coinsNumber2.fun"));
    }

    /// <summary>
    /// Each kind refuses the other's form, and also a name with nothing in it: an empty string for
    /// PathA, a lone slash for PathB.
    /// </summary>
    [Theory]
    [InlineData("/bonus.dat", true)]
    [InlineData("", true)]
    [InlineData("coinsNumber2.fun", false)]
    [InlineData("/", false)]
    public void Path_NameOfTheOtherKind_IsRefused(string name, bool kindA)
    {
        Assert.Throws<ArgumentException>(() => kindA ? SavedState.PathA(name) : SavedState.PathB(name));
    }

    [Fact]
    public void LoadB_MissingFile_WritesTheDefaultAndReadsItBack()
    {
        var loaded = SavedState.LoadB("/counter.fun", () => new Counter { value = 7 });
        SavedState.Flush();

        Assert.Equal(7, loaded!.value);
        Assert.True(File.Exists(dir.File("/counter.fun")));
        // The second default is 99, so getting 7 proves that the value came from the first load's
        // save and not from the factory.
        Assert.Equal(7, SavedState.LoadB<Counter>("/counter.fun", () => new Counter { value = 99 })!.value);
    }

    [Fact]
    public void LoadB_FileOfAnotherClass_ReturnsNothingAndLeavesTheFile()
    {
        SavedState.SaveB("/counter.fun", new Probe { n = 3, s = "x" });
        SavedState.Flush();
        // The bytes are read after Flush, so the later comparison is against a finished file.
        var before = File.ReadAllBytes(dir.File("/counter.fun"));

        Assert.Null(SavedState.LoadB("/counter.fun", () => new Counter()));
        Assert.Equal(before, File.ReadAllBytes(dir.File("/counter.fun")));
    }

    [Fact]
    public void LoadA_MissingFile_RunsTheStoresOwnSaveFirst()
    {
        var saves = 0;
        void Save()
        {
            saves++;
            SavedState.SaveA("counter.dat", new Counter { value = 5 });
        }

        // The first load finds no file, runs Save and reads 5 back; the second finds the file, so
        // the count stays at 1.
        Assert.Equal(5, SavedState.LoadA<Counter>("counter.dat", Save).value);
        Assert.Equal(5, SavedState.LoadA<Counter>("counter.dat", Save).value);
        Assert.Equal(1, saves);
    }

    [Fact]
    public void LoadA_FileOfAnotherClass_IsATypeErrorNamingBothClasses()
    {
        SavedState.SaveA("counter.dat", new Probe());

        // The callback throws, so a load that took the existing file for a missing one would end
        // in InvalidOperationException and fail the test.
        var error = Assert.Throws<SavedStateTypeException>(() => SavedState.LoadA<Counter>("counter.dat", () => throw new InvalidOperationException("file exists")));

        Assert.Equal("Counter", error.ExpectedClass);
        Assert.Equal("Probe", error.FoundClass);
        Assert.Contains("counter.dat", error.Message);
    }

    /// <summary>
    /// The last column is text that the error message must contain: the attribute to add, the
    /// member's name, or the length 101 that exceeds the bound of 100.
    /// </summary>
    public static TheoryData<string, object, string> Unwritable => new()
    {
        { "array without a bound", new Unbounded(), "SavedBound" },
        { "64-bit member", new WithLong(), "big" },
        { "array over its bound", new Numbers { Values = new int[101] }, "101" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Save_RecordItCannotWrite_FailsLoudlyAndKeepsTheOldFile(string what, object record, string named)
    {
        SavedState.SaveB("/slot.fun", new Counter { value = 1 });
        SavedState.Flush();
        var before = File.ReadAllBytes(dir.File("/slot.fun"));

        // The exception must come out of SaveB itself, with no Flush, so a bad record is refused
        // while the caller is still there to see it.
        var error = Assert.Throws<SavedStateException>(() => SavedState.SaveB("/slot.fun", record));

        Assert.Contains(named, error.Message);
        Assert.True(error.Message.Contains("slot.fun"), what);
        Assert.Equal(before, File.ReadAllBytes(dir.File("/slot.fun")));
        Assert.Empty(AtomicFile.StaleTemporaries(dir.Path, "slot.fun"));
    }

    [Fact]
    public void Save_RenameFails_NamesTheFileAndLeavesNoTemporary()
    {
        // A folder where the file belongs makes the final rename fail after the bytes were written.
        Directory.CreateDirectory(dir.File("/slot.fun"));

        // Write takes the full path and reports the failure from the call itself, so no Flush is
        // needed.
        var error = Assert.Throws<SavedStateException>(() => SavedState.Write(dir.File("/slot.fun"), new Counter()));

        Assert.Contains("slot.fun", error.Message);
        Assert.True(Directory.Exists(dir.File("/slot.fun")));
        Assert.Empty(AtomicFile.StaleTemporaries(dir.Path, "slot.fun"));
    }

    [Fact]
    public void Save_AfterAKilledSave_RemovesItsTemporariesOnly()
    {
        var stale = dir.File("/.slot.fun.0123456789abcdef.tmp");
        // Each of these differs from the stale name in one respect: the part before .tmp is not a
        // hexadecimal run, the name belongs to another save, or the pattern is missing altogether.
        var foreign = new[] { dir.File("/.slot.fun.backup.tmp"), dir.File("/.other.fun.0123456789abcdef.tmp"), dir.File("/slot.fun.old") };
        foreach (var path in foreign.Append(stale))
            File.WriteAllText(path, "left over");

        SavedState.SaveB("/slot.fun", new Counter { value = 2 });
        SavedState.Flush();

        Assert.False(File.Exists(stale));
        Assert.All(foreign, path => Assert.True(File.Exists(path), path));
        Assert.Equal(2, SavedState.LoadB<Counter>("/slot.fun", () => new Counter())!.value);
    }

    /// <summary>
    /// An override is used as it stands. A null or empty one falls through to the XDG folder plus
    /// /updraft, without doubling a trailing slash, and a relative XDG path is ignored in favour of
    /// the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/saves", "/xdg", "/srv/saves")]
    [InlineData(null, "/xdg", "/xdg/updraft")]
    [InlineData("", "/xdg/", "/xdg/updraft")]
    [InlineData(null, "relative/xdg", "HOME/.local/share/updraft")]
    [InlineData(null, null, "HOME/.local/share/updraft")]
    public void DefaultRoot_Environment_OverrideThenXdgThenHome(string? overrideDir, string? xdg, string expected)
    {
        var saved = (Environment.GetEnvironmentVariable(DataDirectory.OverrideVariable), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, overrideDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("HOME", home), DataDirectory.DefaultRoot());
        }
        finally
        {
            // Restoring in finally keeps later tests from inheriting these values when an
            // assertion fails; setting null removes the variable again.
            Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    [Fact]
    public void Root_SetExplicitly_WinsOverTheEnvironmentUntilReset()
    {
        var saved = Environment.GetEnvironmentVariable(DataDirectory.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, "/srv/saves");
            // The trailing slash is there to be trimmed: Root must read back without it.
            DataDirectory.Root = dir.Path + "/";

            Assert.Equal(dir.Path, DataDirectory.Root);
            DataDirectory.Reset();
            Assert.Equal("/srv/saves", DataDirectory.Root);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, saved);
        }
    }
}
