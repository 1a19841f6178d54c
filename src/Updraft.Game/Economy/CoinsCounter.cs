using Updraft.Engine.Scenes;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The level's tally of coins taken in this run (the object tagged "CoinsCounter"). Each coin is
/// already in the saved total when taken, so <see cref="SaveCoins"/> pays the run a second time:
/// it is the doubling step, and it empties the tally so the doubling happens once.
/// </summary>
public sealed class CoinsCounter : Behaviour
{
    public int CoinsNumber_;

    public void IncrementCoinsNumber() => CoinsNumber_++;

    public int GetCoinsNumber() => CoinsNumber_;

    public void SaveCoins()
    {
        SaveFailures.Contain(() => this.Game.SaveCoinsNumberSystem.AddCoins(CoinsNumber_));
        CoinsNumber_ = 0;
    }
}
