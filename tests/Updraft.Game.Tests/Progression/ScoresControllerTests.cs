/*
 * Pins down how level scores, completion flags and stars are merged, saved, read back and queried
 * by level name or index. Most tests change the store through fresh.Game.ScoresController, call
 * fresh.Restart and query again, so that the answers come from the saved file and not from memory.
 * Others put a reordered, damaged or foreign file in place before the first query, since that
 * query is what makes the controller load. The last test follows the star total through to the
 * label that shows it.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Progression;

public sealed class ScoresControllerTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// A score only rises and completion only switches on: 800 then 500 keeps 800, and a finish at
    /// 900 followed by a death at 100 keeps both 900 and the completed flag.
    /// </summary>
    [Fact]
    public void UpdateLevelScore_DeathFinishDeath_KeepsBestAndNeverClearsCompletion()
    {
        fresh.Game.ScoresController.updateLevelScore("Level_3", 800, false);
        fresh.Game.ScoresController.updateLevelScore("Level_3", 500, false);
        Assert.Equal(800, fresh.Game.ScoresController.getScore("Level_3"));
        Assert.False(fresh.Game.ScoresController.checkComplete("Level_3"));

        fresh.Game.ScoresController.updateLevelScore("Level_3", 900, true);
        fresh.Game.ScoresController.updateLevelScore("Level_3", 100, false);

        fresh.Restart();
        Assert.Equal(900, fresh.Game.ScoresController.getScore("Level_3"));
        Assert.True(fresh.Game.ScoresController.checkComplete("Level_3"));
        Assert.Equal(900, fresh.Game.ScoresController.GetFullScore());
    }

    [Fact]
    public void UpdateStars_OnlyFinishedRunsCount_AndStarsMergeByOr()
    {
        fresh.Game.ScoresController.updateStars("Level_2", new[] { true, false, true }, false);
        Assert.Equal(new[] { false, false, false }, fresh.Game.ScoresController.getStarsInfo("Level_2"));

        fresh.Game.ScoresController.updateStars("Level_2", new[] { true, false, true }, true);
        // The two finished runs combine flag by flag: true, false, true with false, true, false
        // gives all three, so the count is 3. The unfinished run above added nothing.
        fresh.Game.ScoresController.updateStars("Level_2", new[] { false, true, false }, true);

        fresh.Restart();
        Assert.Equal(new[] { true, true, true }, fresh.Game.ScoresController.getStarsInfo("Level_2"));
        Assert.Equal(3, fresh.Game.ScoresController.GetStarsCount());
    }

    [Fact]
    public void Load_FileFromACatalogueInAnotherOrder_MergesEachLevelUnderItsOwnName()
    {
        // Rows follow the order of names in this file, not the catalogue: row 0 belongs to Level_7
        // and row 2 to Endless Mode.
        var stars = new bool[3, 3];
        stars[0, 2] = true;
        stars[2, 0] = true;
        SavedState.SaveA(ScoresController.filename, new ScoreData(
            new[] { "Level_7", "Retired level", "Endless Mode" },
            new[] { 70, 999, 5000 },
            new[] { true, true, false },
            stars));

        Assert.Equal(70, fresh.Game.ScoresController.getScore("Level_7"));
        Assert.True(fresh.Game.ScoresController.checkComplete("Level_7"));
        Assert.Equal(new[] { false, false, true }, fresh.Game.ScoresController.getStarsInfo("Level_7"));
        Assert.Equal(5000, fresh.Game.ScoresController.getScore("Endless Mode"));
        // Row 2 of the file must land in row 50, the catalogue's place for Endless Mode. The array
        // is read directly because getStarsInfo answers with an empty array for that level.
        Assert.True(fresh.Game.ScoresController.stars_took[50, 0]);
        // Levels the file does not know keep their start-up values; names it has that we do not are dropped.
        Assert.Equal(0, fresh.Game.ScoresController.getScore("Level_1"));
        Assert.Equal(-1, fresh.Game.ScoresController.getScore("Retired level"));
        // 70 + 5000; the 999 of the dropped name must not slip into the total.
        Assert.Equal(5070, fresh.Game.ScoresController.GetFullScore());
    }

    [Fact]
    public void UpdateLevelScore_BeforeAnyLoad_KeepsTheOtherLevelsOfTheFile()
    {
        fresh.Game.ScoresController.updateLevelScore("Level_1", 300, true);
        fresh.Restart();

        // No scene loaded the store in this run: the update itself must read the file first.
        fresh.Game.ScoresController.updateLevelScore(1, 50, false);

        fresh.Restart();
        Assert.Equal(300, fresh.Game.ScoresController.getScore("Level_1"));
        Assert.True(fresh.Game.ScoresController.checkComplete(0));
        Assert.Equal(50, fresh.Game.ScoresController.getScore("Level_2"));
    }

    [Fact]
    public void Load_DamagedFile_LogsKeepsACopyAndStartsAfresh()
    {
        var bytes = new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 42 };
        // Written straight to disk, since SaveA would produce a readable record.
        File.WriteAllBytes(fresh.File(ScoresController.filename), bytes);
        // Capture has to begin before the first query, because that query loads the file and logs
        // the problem.
        using var log = Engine.Log.Capture();

        Assert.Equal(0, fresh.Game.ScoresController.GetFullScore());
        fresh.Game.ScoresController.updateLevelScore("Level_1", 10, false);

        Assert.Contains(log.Lines, l => l.StartsWith("Progress could not be read", StringComparison.Ordinal) && l.Contains("LevelsData.dat.damaged"));
        Assert.Equal(bytes, File.ReadAllBytes(fresh.File(ScoresController.filename + ".damaged")));
        // Shows that the store can save again after the damage: the 10 points are read back from a
        // new file while the old bytes stay in the copy.
        fresh.Restart();
        Assert.Equal(10, fresh.Game.ScoresController.getScore("Level_1"));
    }

    [Fact]
    public void Load_RecordOfAnotherClass_LeavesTheStartUpTable()
    {
        SavedState.SaveA(ScoresController.filename, new Updraft.Game.Economy.CoinsNumber(5));
        using var log = Engine.Log.Capture();

        Assert.Equal(0, fresh.Game.ScoresController.GetStarsCount());
        // A refused record still counts as loaded.
        Assert.True(fresh.Game.ScoresController.loaded);
        Assert.Contains(log.Lines, l => l.Contains("not a ScoreData", StringComparison.Ordinal));
    }

    /// <summary>
    /// The step from Level_50 leads to Endless Mode, which is last. The last entry and names
    /// outside the catalogue give the text "null", not a null reference.
    /// </summary>
    [Theory]
    [InlineData("Level_1", "Level_2")]
    [InlineData("Level_49", "Level_50")]
    [InlineData("Level_50", "Endless Mode")]
    [InlineData("Endless Mode", "null")]
    [InlineData("Level_51", "null")]
    [InlineData("LevelSelect", "null")]
    public void GetNextLevelName_AlongTheCatalogue(string level, string next) =>
        Assert.Equal(next, fresh.Game.ScoresController.GetNextLevelName(level));

    /// <summary>
    /// An update for an unknown name is dropped without an exception. Its score reads as -1, which
    /// keeps it apart from a known level that has not been played, whose score is 0.
    /// </summary>
    [Fact]
    public void Queries_NamesOutsideTheCatalogue_AnswerNothing()
    {
        fresh.Game.ScoresController.updateLevelScore("Level_0", 100, true);
        fresh.Game.ScoresController.updateStars("Level_0", new[] { true, true, true }, true);

        Assert.Equal(-1, fresh.Game.ScoresController.getScore("Level_0"));
        Assert.False(fresh.Game.ScoresController.checkComplete("Level_0"));
        Assert.Empty(fresh.Game.ScoresController.getStarsInfo("Level_0"));
        // Endless Mode is in the catalogue but has no stars to report, so it gets the same empty
        // answer as an unknown name.
        Assert.Empty(fresh.Game.ScoresController.getStarsInfo("Endless Mode"));
        Assert.Equal(0, fresh.Game.ScoresController.GetFullScore() + fresh.Game.ScoresController.GetStarsCount());
    }

    [Fact]
    public void ShowStarsNumber_FortyStars_ReadsFortyOutOfTheHundredAndFiftyOfTheFiftyLevels()
    {
        // Thirteen levels with three stars make 39, and the single star at index 13 makes 40. The
        // maximum is 50 levels times 3, so Endless Mode is left out of the 150.
        for (var i = 0; i < 13; i++) fresh.Game.ScoresController.updateStars(i, new[] { true, true, true }, true);
        fresh.Game.ScoresController.updateStars(13, new[] { true, false, false }, true);
        using var h = fresh.Harness();
        Text label = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Stars");
            label = o.AddComponent<Text>();
            o.AddComponent<ShowStarsNumber>();
        });
        h.Step();
        Assert.Equal("40/150", label.text);
    }
}
