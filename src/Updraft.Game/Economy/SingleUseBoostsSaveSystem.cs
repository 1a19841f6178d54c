using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>The stock of each single-use boost, kept in "/singleUseBoosts.kek" and read on every query.</summary>
public static class SingleUseBoostsSaveSystem
{
    public const string fileName = "/singleUseBoosts.kek";

    public static void SaveSingleUseBoostsInfo(SingleUseBoostsInfo subi) => SavedState.SaveB(fileName, subi);

    /// <summary>The saved record; null when the file holds another record or cannot be read.</summary>
    public static SingleUseBoostsInfo? LoadSingleUseBoostsInfo() =>
        RecordStore.Load(fileName, () => new SingleUseBoostsInfo(), "Single-use boosts");

    /// <summary>The stock of the boost; 0 when no record can be loaded.</summary>
    public static int GetNumber(int boost_number)
    {
        var record = LoadSingleUseBoostsInfo();
        if (record?.number is not { } numbers || boost_number < 0 || boost_number >= numbers.Length) return 0;
        return numbers[boost_number];
    }

    /// <summary>Adds <paramref name="delta"/> to the stock, which never goes below 0; nothing when no record can be loaded.</summary>
    public static void AddNumber(int boost_number, int delta)
    {
        var record = LoadSingleUseBoostsInfo();
        if (record?.number is not { } numbers || boost_number < 0 || boost_number >= numbers.Length) return;
        numbers[boost_number] = Math.Max(0, numbers[boost_number] + delta);
        SaveSingleUseBoostsInfo(record);
    }
}
