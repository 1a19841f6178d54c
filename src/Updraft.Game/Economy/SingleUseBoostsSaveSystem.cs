using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>The stock of each single-use boost, kept in "/singleUseBoosts.kek" and read on every query.</summary>
public static class SingleUseBoostsSaveSystem
{
    public const string FileName = "/singleUseBoosts.kek";

    public static void SaveSingleUseBoostsInfo(SingleUseBoostsInfo subi) => SavedState.SaveB(FileName, subi);

    /// <summary>The saved record; null when the file holds another record or cannot be read.</summary>
    public static SingleUseBoostsInfo? LoadSingleUseBoostsInfo() =>
        RecordStore.Load(FileName, () => new SingleUseBoostsInfo(), "Single-use boosts");

    /// <summary>The stock of the boost; 0 when no record can be loaded.</summary>
    public static int GetNumber(int boostNumber)
    {
        var record = LoadSingleUseBoostsInfo();
        if (record?.number is not { } numbers || boostNumber < 0 || boostNumber >= numbers.Length) return 0;
        return numbers[boostNumber];
    }

    /// <summary>Adds <paramref name="delta"/> to the stock, which never goes below 0; nothing when no record can be loaded.</summary>
    public static void AddNumber(int boostNumber, int delta)
    {
        var record = LoadSingleUseBoostsInfo();
        if (record?.number is not { } numbers || boostNumber < 0 || boostNumber >= numbers.Length) return;
        numbers[boostNumber] = Math.Max(0, numbers[boostNumber] + delta);
        SaveSingleUseBoostsInfo(record);
    }
}
