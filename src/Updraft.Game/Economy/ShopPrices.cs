using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Ui;

namespace Updraft.Game.Economy;

/// <summary>What the shops ask of the player: the coins they hold and whether they are the tester.</summary>
static class ShopPrices
{
    /// <summary>The tester pays 1 coin for everything; a profile that cannot be read is nobody's.</summary>
    public static bool IsTester(GameHost host)
    {
        var nickname = UpdraftGame.ConfigOf(host)?.TesterNickname ?? GameConfig.DefaultTesterNickname;
        try
        {
            return GameState.Of(host).PlayerProfileSystem.GetName() == nickname;
        }
        catch (SavedStateException)
        {
            return false;
        }
    }
}
