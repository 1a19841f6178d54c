using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The upgrades bought per boost, kept in "/boostSystem2.fun" and read from the file on every query,
/// so an upgrade bought in the shop is what the next level's pick-ups read.
/// </summary>
public static class SaveBoostSystem
{
    public const string FileName = "/boostSystem2.fun";

    public static void SaveBoostsInfo(int[] newBuyNumbers) => SavedState.SaveB(FileName, new BoostsInfo(newBuyNumbers));

    /// <summary>The saved record; null when the file holds another record or cannot be read.</summary>
    public static BoostsInfo? LoadBoostsInfo() => RecordStore.Load(FileName, () => new BoostsInfo(), "Boost upgrades");

    /// <summary>Upgrades bought for the boost; 0 when no record can be loaded.</summary>
    public static int GetBuyNumber(int boostNumber)
    {
        var record = LoadBoostsInfo();
        if (record?.buy_numbers is not { } numbers || boostNumber < 0 || boostNumber >= numbers.Length) return 0;
        return numbers[boostNumber];
    }
}
