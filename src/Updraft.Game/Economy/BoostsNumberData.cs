namespace Updraft.Game.Economy;

/// <summary>
/// How strong each boost's pick-up is by the upgrades bought for it: health a first-aid kit restores
/// (boost 0), or seconds a timed effect lasts (boosts 1 to 4).
/// </summary>
public static class BoostsNumberData
{
    public const int FirstAidKit = 0;
    public const int SpeedUp = 1;
    /// <summary>Read by both the slow-down and the camera zoom-out.</summary>
    public const int SlowDown = 2;
    public const int Blaster = 3;
    public const int DoubleScore = 4;

    public const int BoostsCount = 5;
    public const int max_buy_number = 5;

    /// <summary>Rows are boost ids, columns the upgrades bought (0 to 5).</summary>
    public static readonly float[,] boosts_number_data =
    {
        { 20, 30, 40, 50, 70, 100 },
        { 4, 4.5f, 5, 6, 7, 9 },
        { 4, 4.5f, 5, 6, 7, 9 },
        { 4, 4.5f, 5, 6, 7, 9 },
        { 4, 4.5f, 5, 6, 7, 9 },
    };

    /// <summary>
    /// The table entry for a boost with <paramref name="buyNumber"/> upgrades. A count outside 0 to 5
    /// (an edited file) reads as the nearest column rather than failing the pick-up.
    /// </summary>
    public static float Get(int boost, int buyNumber) =>
        boosts_number_data[boost, Math.Clamp(buyNumber, 0, max_buy_number)];

    /// <summary>The entry for the upgrades bought so far, read from the saved counts.</summary>
    public static float ForBought(int boost) => Get(boost, SaveBoostSystem.GetBuyNumber(boost));
}
