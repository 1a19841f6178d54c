using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The upgrades bought per boost, kept in "/boostSystem2.fun" and read from the file on every query,
/// so an upgrade bought in the shop is what the next level's pick-ups read.
/// </summary>
public static class SaveBoostSystem
{
    public const string fileName = "/boostSystem2.fun";

    public static void SaveBoostsInfo(int[] new_buy_numbers) => SavedState.SaveB(fileName, new BoostsInfo(new_buy_numbers));

    /// <summary>The saved record; null when the file holds another record or cannot be read.</summary>
    public static BoostsInfo? LoadBoostsInfo() => RecordStore.Load(fileName, () => new BoostsInfo(), "Boost upgrades");

    /// <summary>Upgrades bought for the boost; 0 when no record can be loaded.</summary>
    public static int GetBuyNumber(int boost_number)
    {
        var record = LoadBoostsInfo();
        if (record?.buy_numbers is not { } numbers || boost_number < 0 || boost_number >= numbers.Length) return 0;
        return numbers[boost_number];
    }
}
