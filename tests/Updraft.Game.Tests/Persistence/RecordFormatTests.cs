/*
 * Checks the binary format of saved records by writing them with NrbfWriter and reading them back
 * in two ways. NrbfReader must return an equal record, and the platform's own NrbfDecoder must
 * find the expected class, library and member names in the bytes. The second way matters because a
 * mistake shared by writer and reader would survive a round trip unnoticed. The sample records use
 * extreme, negative, empty and non-ASCII values, so a lost member cannot pass for a default.
 */
using System.Formats.Nrbf;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Game.Quests;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Persistence;

public class RecordFormatTests
{
    /// <summary>
    /// Fills first, middle and last positions with the extremes of int, an empty string and text
    /// beyond ASCII.
    /// </summary>
    static ScoreData Scores()
    {
        var scores = new ScoreData();
        scores.levels[0] = "";
        scores.levels[1] = "Niveau été ✈ 飛行機";
        scores.scores[0] = int.MaxValue;
        scores.scores[49] = int.MinValue;
        scores.scores[50] = 123456;
        scores.complete[3] = scores.complete[50] = true;
        // Gives each of the 51 rows one star in a shifting column: row 4 gets column 1, row 5
        // column 2. Swapped dimensions or a shifted row would break the pattern. Row 50 then gets
        // all three.
        for (var i = 0; i < 51; i++)
            scores.stars_took[i, i % 3] = true;
        scores.stars_took[50, 0] = scores.stars_took[50, 1] = scores.stars_took[50, 2] = true;
        return scores;
    }

    /// <summary>
    /// Uses three cell states and a non-ASCII key in the first tree; the second leaves its cells at
    /// their default, with an empty name and a negative star count.
    /// </summary>
    static TreesData Trees() => new("Самолёт ✈",
    [
        new TreeState
        {
            plane_name_ = "SimplePlane",
            available_stars = 7,
            cells_state_ = new() { ["Cell"] = Cell.State.DISABLED, ["Cell (1)"] = Cell.State.ENABLED, ["Ячейка"] = Cell.State.CHECKED },
        },
        new TreeState { plane_name_ = "", available_stars = -3 },
    ]);

    /// <summary>
    /// Changes the record in place and returns the same object, so arrays and members can be filled
    /// inside a single expression in the table below.
    /// </summary>
    static T With<T>(T record, Action<T> change)
    {
        change(record);
        return record;
    }

    /// <summary>Every record with values a default would not hide, its class name, and its members in order.</summary>
    public static TheoryData<object, string, string[]> Saved => new()
    {
        { Scores(), "ScoreData", ["levels", "scores", "complete", "stars_took"] },
        { Trees(), "TreesData", ["current_plane", "trees_states"] },
        {
            new PlayerCharacteristics { max_health = 150.5f, horizontal_speed = -2.25f, vertical_speed = 9, damage = 10, bullet_count = 2, reload_time = 0.1f, bullet_lifetime = float.Epsilon },
            "PlayerCharacteristics",
            ["max_health", "horizontal_speed", "vertical_speed", "damage", "bullet_count", "reload_time", "bullet_lifetime"]
        },
        { new PurchaseData(6, With(new bool[100], b => b[0] = b[5] = b[99] = true)), "PurchaseData", ["current", "bought"] },
        { new ClientData(""), "ClientData", ["token"] },
        { new ClientData("jeton-ключ-🔑"), "ClientData", ["token"] },
        { new CoinsNumber(-875), "CoinsNumber", ["coinsNumber"] },
        { new BoostsInfo(Enumerable.Range(0, 100).ToArray()), "BoostsInfo", ["buy_numbers"] },
        { With(new SingleUseBoostsInfo(), r => r.number[0] = 3), "SingleUseBoostsInfo", ["number"] },
        { With(new QuestProgress(), r => { r.isActive[2] = r.isActive[99] = true; r.progress[2] = 41; }), "QuestProgress", ["isActive", "progress"] },
        { With(new PlayerProfile(), r => { r.player_name = "Zoë 飛"; r.picture_number = 4; r.other_information[7] = -1; }), "PlayerProfile", ["player_name", "picture_number", "other_information"] },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void RoundTrip_EveryRecord_KeepsEveryMemberUnderItsOwnClassAndMemberNames(object record, string className, string[] members)
    {
        var bytes = NrbfWriter.Write(record);
        // The theory receives the record as a plain object, so the generic Read has to be closed
        // over its runtime type by reflection.
        var read = typeof(NrbfReader).GetMethod(nameof(NrbfReader.Read))!.MakeGenericMethod(record.GetType());

        var result = read.Invoke(null, [bytes, "memory"])!;
        var back = result.GetType().GetProperty("Record")!.GetValue(result);
        // Decoded without NrbfReader, so the names below come from the bytes themselves.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        Records.AssertSame(record, back);
        Assert.Equal(className, root.TypeName.FullName);
        Assert.Equal(NrbfWriter.LibraryName, root.TypeName.AssemblyName!.FullName);
        // The comparison is ordered: moving a member within a record fails here even if its value
        // still round-trips.
        Assert.Equal(members, root.MemberNames);
    }

    [Fact]
    public void Write_TreeStates_SpellsTheNestedCellStateWithAPlus()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(Trees())));

        var list = root.GetClassRecord("trees_states")!;
        // A list is stored as its private fields: _items is the backing array, which may have
        // spare slots, and _size says how many are in use.
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        var first = (ClassRecord)items.GetArray()[0]!;
        var cells = first.GetClassRecord("cells_state_")!;

        Assert.Equal("TreeState", list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(["plane_name_", "cells_state_", "available_stars"], first.MemberNames);
        // Argument 1 is the dictionary's value type. Reflection joins a nested type to its outer
        // one with a plus, so a dot here would name a different type.
        Assert.Equal("Cell+State", cells.TypeName.GetGenericArguments()[1].FullName);
        Assert.Equal(2, list.GetInt32("_size"));
    }
}
