/*
 * Checks how the counts of bought upgrades are stored and how they select a boost's value.
 * SaveBoostSystem keeps an array of 100 counts, indexed by boost, and BoostsNumberData turns a
 * boost and its count into a number. Each test has its own FreshInstall; it calls SavedState.Flush
 * before looking at the file itself, and Restart where the counts must survive a new start.
 */
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Game.Tests.Economy;

public sealed class BoostTableTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    [Fact]
    public void GetBuyNumber_FirstStart_IsZeroAndWritesAHundredZeros()
    {
        Assert.Equal(0, SaveBoostSystem.GetBuyNumber(3));
        // The zeros written by the first query may still be waiting to be saved, so they are
        // flushed before the file is read.
        SavedState.Flush();
        Assert.Equal(new int[100], SavedState.Read<BoostsInfo>(fresh.File(SaveBoostSystem.FileName)).Record!.buy_numbers);
    }

    [Fact]
    public void SaveBoostsInfo_Counts_AreWhatTheTableIsReadBy()
    {
        var counts = new int[100];
        counts[BoostsNumberData.FirstAidKit] = 5;
        counts[BoostsNumberData.Blaster] = 2;
        SaveBoostSystem.SaveBoostsInfo(counts);
        fresh.Restart();

        Assert.Equal(100, BoostsNumberData.ForBought(BoostsNumberData.FirstAidKit));
        Assert.Equal(5, BoostsNumberData.ForBought(BoostsNumberData.Blaster));
        // SpeedUp was left at zero in the array, so 4 is its value with no upgrade bought.
        Assert.Equal(4, BoostsNumberData.ForBought(BoostsNumberData.SpeedUp));
    }

    /// <summary>
    /// A count of -3 reads the column for none bought, 20, and 9 reads the last one, 100.
    /// </summary>
    [Theory]
    [InlineData(-3, 20)]
    [InlineData(9, 100)]
    public void Get_CountOutsideTheTable_ReadsTheNearestColumn(int bought, float expected)
    {
        Assert.Equal(expected, BoostsNumberData.Get(BoostsNumberData.FirstAidKit, bought));
    }

    [Fact]
    public void GetBuyNumber_FileHoldingAnotherRecord_IsZeroAndTheFileIsKeptAside()
    {
        // The file is a readable record of the wrong type, a different case from the scribbled
        // text in the next test.
        SavedState.SaveB(SaveBoostSystem.FileName, new CoinsNumber(4));
        SavedState.Flush();
        var before = File.ReadAllBytes(fresh.File(SaveBoostSystem.FileName));

        Assert.Equal(0, SaveBoostSystem.GetBuyNumber(0));
        SavedState.Flush();
        Assert.Equal(before, File.ReadAllBytes(fresh.File(SaveBoostSystem.FileName) + ".damaged"));
        Assert.Equal(new int[100], SavedState.Read<BoostsInfo>(fresh.File(SaveBoostSystem.FileName)).Record!.buy_numbers);
    }

    [Fact]
    public void LoadBoostsInfo_DamagedFile_IsKeptAsideAndStartsFromZeros()
    {
        var path = fresh.File(SaveBoostSystem.FileName);
        File.WriteAllText(path, "scribbled over");
        // Capturing starts before the load, because the message is logged during it.
        using var log = Engine.Log.Capture();

        Assert.Equal(new int[100], SaveBoostSystem.LoadBoostsInfo()!.buy_numbers);
        Assert.Equal("scribbled over", File.ReadAllText(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.StartsWith("Boost upgrades could not be read", StringComparison.Ordinal));
    }
}
