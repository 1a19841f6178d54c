using Updraft.Engine.Persistence;

namespace Updraft.Game.Economy;

/// <summary>The saved single-use boost stock of "/singleUseBoosts.kek".</summary>
[Serializable]
public class SingleUseBoostsInfo
{
    public const int Capacity = 100;

    [SavedBound(Capacity)]
    public int[] number = new int[Capacity];
}
