/*
 * Feeds the saved-state loader files that are oversized, self-referencing, cut short or
 * bit-flipped, and checks that a refusal comes as a SavedStateException instead of a crash or a
 * huge allocation. Hand-made streams come from NrbfBytes and go straight into the test's temporary
 * data directory, while the damage tests start from a real Ledger that SavedLedger saves and
 * flushes. SavedState.LoadB then reads them, so the public loading call is covered and not the
 * decoder alone. The data directory is process-wide, which is why the class joins the collection
 * that runs without parallel tests.
 */
using Updraft.Engine.Persistence;
using static Updraft.Engine.Tests.Persistence.NrbfBytes;

namespace Updraft.Engine.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// Type names in the runtime's own syntax: the number after the backtick counts the generic
    /// arguments, each argument sits in brackets with its assembly name, and a plus sign joins a
    /// nested type to its outer one, as in Node+Mode.
    /// </summary>
    const string ListOfBranch = "System.Collections.Generic.List`1[[Branch, " + Library + "]]";
    const string StringType = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string ModeDictionary = "System.Collections.Generic.Dictionary`2[[" + StringType + "],[Node+Mode, " + Library + "]]";
    const string ModePair = "System.Collections.Generic.KeyValuePair`2[[" + StringType + "],[Node+Mode, " + Library + "]]";
    const string Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringType + "]]";
    const byte Int32 = 8;
    const byte Boolean = 1;

    readonly TempDataDirectory dir = new();

    /// <summary>
    /// TempDataDirectory only chooses a path, and these tests write files without going through a
    /// save, so the folder has to exist first.
    /// </summary>
    public HostileFileTests() => Directory.CreateDirectory(dir.Path);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds a Forest whose list claims size entries over an items array of capacity slots. Object
    /// 1 points to list 3, which points to array 4, and a single null-run record fills the array
    /// whatever its length, so ListOfNulls(1_000_000, 0) takes no more bytes than ListOfNulls(2,
    /// 5). The caller adds the end record.
    /// </summary>
    static NrbfBytes ListOfNulls(int capacity, int size) => new NrbfBytes().Start()
        .Class(1, "Forest", SystemClassMember("branches", ListOfBranch)).Reference(3)
        .SystemClass(3, ListOfBranch, ClassMember("_items", "Branch[]"), Primitive("_size", Int32), Primitive("_version", Int32))
        .Reference(4).Int(size).Int(0)
        .Byte(7).Int(4).Byte(0).Int(1).Int(capacity).Byte(4).Text("Branch").Int(2)
        .Nulls(capacity);

    /// <summary>
    /// Each case pairs a stream with the record type to load it as. The 2^31-1 cases are tiny files
    /// making a huge claim. The array of 101 ints carries all its elements, so only its bound can
    /// refuse it, not missing data. The million-null cases are consistent too, but honouring them
    /// would cost at least 4 MB of references. ListOfNulls(2, 5) claims five entries over two
    /// slots.
    /// </summary>
    public static TheoryData<string, byte[], Type> HugeDeclarations => new()
    {
        {
            "int array of 2^31-1",
            new NrbfBytes().Start().Class(1, "Numbers", PrimitiveArrayMember("values", Int32)).Reference(3)
                .PrimitiveArray(3, int.MaxValue, Int32).Int(1).Int(2).End().ToArray(),
            typeof(Numbers)
        },
        {
            "int array one over its bound",
            Enumerable.Range(0, 101).Aggregate(
                new NrbfBytes().Start().Class(1, "Numbers", PrimitiveArrayMember("values", Int32)).Reference(3).PrimitiveArray(3, 101, Int32),
                (b, i) => b.Int(i)).End().ToArray(),
            typeof(Numbers)
        },
        {
            "string array of 2^31-1 nulls",
            new NrbfBytes().Start().Class(1, "Names", ("names", 6, null)).Reference(3)
                .Byte(17).Int(3).Int(int.MaxValue).Nulls(int.MaxValue).End().ToArray(),
            typeof(Names)
        },
        {
            "2-D bool array of 2^31-1 rows",
            new NrbfBytes().Start().Class(1, "Grid", SystemClassMember("cells", "System.Boolean[,]")).Reference(3)
                .Byte(7).Int(3).Byte(2).Int(2).Int(int.MaxValue).Int(3).Byte(0).Byte(Boolean).Byte(1).Byte(0).End().ToArray(),
            typeof(Grid)
        },
        {
            "list with a capacity of 2^31-1",
            ListOfNulls(int.MaxValue, 0).End().ToArray(),
            typeof(Forest)
        },
        {
            "list with a capacity of a million nulls",
            ListOfNulls(1_000_000, 0).End().ToArray(),
            typeof(Forest)
        },
        {
            "string array of a million nulls",
            new NrbfBytes().Start().Class(1, "Names", ("names", 6, null)).Reference(3)
                .Byte(17).Int(3).Int(1_000_000).Nulls(1_000_000).End().ToArray(),
            typeof(Names)
        },
        {
            "list larger than its capacity",
            ListOfNulls(2, 5).End().ToArray(),
            typeof(Forest)
        },
        {
            "dictionary of 2^31-1 pairs",
            new NrbfBytes().Start()
                .Class(1, "Branch", StringMember("name"), SystemClassMember("modes", ModeDictionary), Primitive("budget", Int32))
                .String(3, "SimplePlane").Reference(4).Int(0)
                .SystemClass(4, ModeDictionary, Primitive("Version", Int32), SystemClassMember("Comparer", Comparer),
                    Primitive("HashSize", Int32), SystemClassMember("KeyValuePairs", ModePair + "[]"))
                .Int(0).Byte(10).Int(3).Reference(5)
                .Byte(7).Int(5).Byte(0).Int(1).Int(int.MaxValue).Byte(3).Text(ModePair).Nulls(int.MaxValue).End().ToArray(),
            typeof(Branch)
        },
    };

    [Theory]
    [MemberData(nameof(HugeDeclarations))]
    public void Load_HugeDeclaredLength_FailsCleanlyWithLittleMemory(string what, byte[] payload, Type record)
    {
        File.WriteAllBytes(dir.File("/hostile.dat"), payload);
        // The record type is known only from the case data, so the generic helper has to be closed
        // over it by reflection.
        var load = typeof(HostileFileTests).GetMethod(nameof(LoadHostile), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(record);
        load.Invoke(null, null); // the shape cache and the decoder's first use are not the file's cost

        // This counter covers the current thread only, so whatever other threads allocate
        // meanwhile does not disturb the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = (Exception?)load.Invoke(null, null);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(error is SavedStateException, $"{what}: {error?.GetType().Name ?? "no error"}: {error?.Message}");
        Assert.Contains("hostile.dat", error!.Message);
        // The ceiling lies far below what trusting a declared length would take: a million
        // references need 4 or 8 MB, and 2^31-1 ints need about 8 GB.
        Assert.True(allocated < 1_000_000, $"{what}: {allocated} bytes allocated");
        // A refused file must stay as it was, neither replaced by a default nor deleted.
        Assert.Equal(payload, File.ReadAllBytes(dir.File("/hostile.dat")));
    }

    /// <summary>
    /// Returns the exception instead of letting it escape, because a reflective Invoke would wrap
    /// it in a TargetInvocationException and hide its type. The default factory throws as well, so
    /// a load that took the file for missing would hand back an InvalidOperationException and fail
    /// the caller's type check.
    /// </summary>
    static Exception? LoadHostile<T>() where T : class
    {
        try
        {
            SavedState.LoadB<T>("/hostile.dat", () => throw new InvalidOperationException("the file exists"));
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Streams whose object graph is the problem, not their lengths. In the first, array 4 should
    /// hold a Branch but its one element refers back to list 3. In the last, ids 4 to 100003 each
    /// take nine bytes and reuse the layout of class 3, every object sitting inside the one before,
    /// until a null closes the chain. A reader that recursed per level could overflow the stack,
    /// which .NET cannot catch, so the whole test run would die.
    /// </summary>
    public static TheoryData<string, byte[]> Tangles => new()
    {
        {
            "a list whose items are the list itself",
            new NrbfBytes().Start()
                .Class(1, "Forest", SystemClassMember("branches", ListOfBranch)).Reference(3)
                .SystemClass(3, ListOfBranch, ClassMember("_items", "Branch[]"), Primitive("_size", Int32), Primitive("_version", Int32))
                .Reference(4).Int(1).Int(0)
                .Byte(7).Int(4).Byte(0).Int(1).Int(1).Byte(4).Text("Branch").Int(2).Reference(3).End().ToArray()
        },
        {
            "a record whose list is the record",
            new NrbfBytes().Start().Class(1, "Forest", SystemClassMember("branches", ListOfBranch)).Reference(1).End().ToArray()
        },
        {
            "a reference to nothing",
            new NrbfBytes().Start().Class(1, "Forest", SystemClassMember("branches", ListOfBranch)).Reference(99).End().ToArray()
        },
        {
            "objects nested 100000 deep",
            Enumerable.Range(4, 100_000).Aggregate(
                new NrbfBytes().Start().Class(1, "Forest", ("branches", 2, null)).Class(3, "Deep", ("next", 2, null)),
                (b, id) => b.Byte(1).Int(id).Int(3)).Byte(10).End().ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Tangles))]
    public void Load_SelfReferenceOrDeepNesting_FailsCleanly(string what, byte[] payload)
    {
        File.WriteAllBytes(dir.File("/tangle.dat"), payload);

        // The factory returns a valid Forest, so falling back to the default would give no error
        // and fail the next assertion.
        var error = Record.Exception(() => SavedState.LoadB<Forest>("/tangle.dat", () => new Forest()));

        Assert.True(error is SavedStateException, $"{what}: {error?.GetType().Name ?? "no error"}: {error?.Message}");
        Assert.Equal(payload, File.ReadAllBytes(dir.File("/tangle.dat")));
    }

    /// <summary>
    /// Saves a Ledger with a value in every member set here, including a null and an empty name, so
    /// that later damage can strike many kinds of data, and returns the file's bytes.
    /// </summary>
    static byte[] SavedLedger(TempDataDirectory dir)
    {
        var grid = new bool[51, 3];
        grid[3, 1] = true;
        SavedState.SaveB("/ledger.dat", new Ledger
        {
            flag = true,
            count = 12,
            ratio = 2.5f,
            title = "Ledger ✈",
            numbers = [1, 2, 3],
            fractions = [0.5f],
            switches = [true],
            names = ["a", null, ""],
            grid = grid,
            branches =
            [
                new() { name = "SimplePlane", modes = new() { ["c1"] = Node.Mode.Done, ["c2"] = Node.Mode.On, ["c3"] = Node.Mode.Off }, budget = 3 },
                new() { name = "Other", budget = 10 },
            ],
        });
        // SaveB may leave the record pending in memory. Without this flush the file might not
        // exist yet, and later loads could be answered from the pending record instead of the
        // damaged file.
        SavedState.Flush();
        return File.ReadAllBytes(dir.File("/ledger.dat"));
    }

    [Fact]
    public void Load_FileTruncatedAtAnyOffset_FailsAndLeavesTheFileAsItWas()
    {
        var whole = SavedLedger(dir);
        var path = dir.File("/ledger.dat");

        // Runs from an empty file up to one that lacks only its last byte. The empty file must
        // fail as well and not pass for a missing one.
        for (var length = 0; length < whole.Length; length++)
        {
            var cut = whole[..length];
            File.WriteAllBytes(path, cut);

            var error = Record.Exception(() => SavedState.LoadB<Ledger>("/ledger.dat", () => new Ledger()));

            Assert.True(error is SavedStateException, $"cut at {length}: {error?.GetType().Name ?? "no error"}");
            Assert.Equal(cut, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Load_RandomBitFlips_EitherReadsOrFailsCleanly_AndLeavesTheFileAsItWas()
    {
        var whole = SavedLedger(dir);
        var path = dir.File("/ledger.dat");
        // A fixed seed repeats the same damage on every run, so a round number in a failure
        // message can be reproduced.
        var random = new Random(20240611);
        var failures = 0;

        for (var round = 0; round < 3000; round++)
        {
            var damaged = (byte[])whole.Clone();
            // The upper limit is exclusive, so a round makes one to three flips. Two of them can
            // hit the same bit and cancel out.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            File.WriteAllBytes(path, damaged);

            // A flip inside a number or a letter still reads as a record, only a different one.
            var error = Record.Exception(() => SavedState.LoadB<Ledger>("/ledger.dat", () => new Ledger()));

            // No error is acceptable here, and so is a load that returned null; what must not
            // escape is an exception of another type, such as an index or cast error from the
            // decoder.
            Assert.True(error is null or SavedStateException, $"round {round}: {error}");
            if (error is not null)
            {
                failures++;
                Assert.Contains("ledger.dat", error.Message);
            }
            Assert.Equal(damaged, File.ReadAllBytes(path));
        }
        // Guards the loop against passing for nothing: a loader that swallowed damage would meet
        // the checks above, but would not refuse over a third of the files.
        Assert.True(failures > 1000, $"only {failures} of 3000 damaged files were refused");
    }

    [Fact]
    public void Load_FileLargerThanAnyRecord_IsRefusedUnread()
    {
        // One byte above the reader's limit is the smallest size that exceeds it.
        File.WriteAllBytes(dir.File("/big.dat"), new byte[NrbfReader.MaxFileBytes + 1]);

        var error = Assert.Throws<SavedStateException>(() => SavedState.LoadB<Counter>("/big.dat", () => new Counter()));

        Assert.Contains("big.dat", error.Message);
    }
}
