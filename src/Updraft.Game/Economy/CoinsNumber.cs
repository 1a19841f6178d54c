namespace Updraft.Game.Economy;

/// <summary>The saved coin total of "/coinsNumber2.fun".</summary>
[Serializable]
public class CoinsNumber
{
    public int coinsNumber;

    public CoinsNumber(int newCoinsNumber)
    {
        coinsNumber = newCoinsNumber;
    }
}
