using Updraft.Engine.Persistence;

namespace Updraft.Game.Economy;

/// <summary>The saved plane shop of "purchases.dat": the current plane and which planes are bought.</summary>
[Serializable]
public class PurchaseData
{
    public const int Capacity = 100;

    public int current;
    [SavedBound(Capacity)]
    public bool[] bought;

    public PurchaseData()
        : this(0, new bool[Capacity])
    {
    }

    public PurchaseData(int current, bool[] bought)
    {
        this.current = current;
        this.bought = bought;
    }
}
