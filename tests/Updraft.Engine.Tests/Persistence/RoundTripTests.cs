/*
 * Writes records to bytes and reads them straight back, to show that NrbfWriter and NrbfReader
 * agree on every member shape of Ledger used here. It all happens in memory and never touches the
 * data directory, so the class needs no place in the serialised persistence collection.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

public class RoundTripTests
{
    static T RoundTrip<T>(T record) where T : class
    {
        var result = NrbfReader.Read<T>(NrbfWriter.Write(record), "memory");
        // The reader reports a stream of some other class through OtherClass, so it must be null
        // before Record can be relied on.
        Assert.Null(result.OtherClass);
        return result.Record!;
    }

    [Fact]
    public void RoundTrip_EveryShape_KeepsEveryMember()
    {
        var grid = new bool[51, 3];
        // Both far corners and an inner cell are set, so swapped dimensions or a wrong row width
        // would move at least one of them.
        grid[0, 0] = grid[50, 2] = grid[7, 1] = true;
        var ledger = new Ledger
        {
            flag = true,
            count = -42,
            ratio = 0.1f,
            title = "Ünïcødé ✈ 飛行機",
            numbers = [1, int.MinValue, int.MaxValue],
            fractions = [float.Epsilon, -0f, 3.5f],
            switches = [true, false, true],
            names = ["", "Level_1", null, null, "Endless Mode", null],
            grid = grid,
            branches = new List<Branch>
            {
                new() { name = "SimplePlane", budget = 7, modes = new() { ["a"] = Node.Mode.Off, ["b"] = Node.Mode.On, ["ç"] = Node.Mode.Done } },
                new() { name = "", budget = 0 },
            },
        };

        var back = RoundTrip(ledger);

        Assert.Equal(ledger.flag, back.flag);
        Assert.Equal(ledger.count, back.count);
        Assert.Equal(ledger.ratio, back.ratio);
        Assert.Equal(ledger.title, back.title);
        Assert.Equal(ledger.numbers, back.numbers);
        Assert.Equal(ledger.fractions, back.fractions);
        Assert.Equal(ledger.switches, back.switches);
        // The names hold two adjacent nulls and a lone one at the end; a miscounted run would
        // shift "Endless Mode" or change the length.
        Assert.Equal(ledger.names, back.names);
        Assert.Equal(ledger.grid, back.grid);
        Assert.Equal(2, back.branches!.Count);
        Assert.Equal("SimplePlane", back.branches[0].name);
        Assert.Equal(7, back.branches[0].budget);
        Assert.Equal(ledger.branches[0].modes, back.branches[0].modes);
        Assert.Equal("", back.branches[1].name);
        // This branch was given no modes, and it must come back with an empty dictionary, not
        // null.
        Assert.Empty(back.branches[1].modes);
    }

    [Fact]
    public void RoundTrip_NullMembersAndEmptyCollections_StayNullAndEmpty()
    {
        // Members left unset must return as null and empty ones as empty, since callers can tell
        // the two apart. The grid has zero rows but still three columns.
        var back = RoundTrip(new Ledger { numbers = [], names = [], grid = new bool[0, 3], branches = [] });

        Assert.Null(back.title);
        Assert.Null(back.fractions);
        Assert.Null(back.switches);
        Assert.Empty(back.numbers!);
        Assert.Empty(back.names!);
        Assert.Equal(0, back.grid!.GetLength(0));
        Assert.Empty(back.branches!);
    }
}
