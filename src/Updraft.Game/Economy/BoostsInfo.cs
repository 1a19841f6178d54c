using Updraft.Engine.Persistence;

namespace Updraft.Game.Economy;

/// <summary>The saved boost upgrades of "/boostSystem2.fun": upgrades bought per boost.</summary>
[Serializable]
public class BoostsInfo
{
    public const int Capacity = 100;

    [SavedBound(Capacity)]
    public int[] buy_numbers;

    public BoostsInfo()
        : this(new int[Capacity])
    {
    }

    public BoostsInfo(int[] newBuyNumbers)
    {
        buy_numbers = newBuyNumbers;
    }
}
