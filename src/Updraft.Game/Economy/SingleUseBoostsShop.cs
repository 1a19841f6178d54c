using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The single-use panel of the shop screen: buys one boost at a time for coins. The buy button is the
/// only gate on spending; the label shows the stock the player holds.
/// </summary>
public sealed class SingleUseBoostsShop : Behaviour
{
    public SceneObject? boosts_shop_part;
    public SceneObject? single_use_boosts_shop_part;
    public Button? buyButton;
    public Text? left_boost_number;
    public int[] cost = { 25 };

    public void SetBoost(int boostNumber)
    {
        boosts_shop_part?.SetActive(false);
        single_use_boosts_shop_part?.SetActive(true);
        var price = Cost(boostNumber);
        if (buyButton != null)
            buyButton.interactable = price != null && SingleUseBoostsSaveSystem.LoadSingleUseBoostsInfo() != null
                && SaveCoinsNumberSystem.GetCoinsNumber() >= price;
        if (left_boost_number != null)
            left_boost_number.text = Host.Texts.Format("You have {0}", SingleUseBoostsSaveSystem.GetNumber(boostNumber));
    }

    public void BuyBoost(int boostNumber)
    {
        // A stock that cannot be recorded is not paid for.
        if (Cost(boostNumber) is { } price && SingleUseBoostsSaveSystem.LoadSingleUseBoostsInfo() != null)
        {
            // Paid and stocked as one change, and only when the coins are there.
            using var change = SavedState.Together();
            var paid = false;
            SaveFailures.Contain(() => paid = SaveCoinsNumberSystem.TrySpend(price));
            if (paid) SaveFailures.Contain(() => SingleUseBoostsSaveSystem.AddNumber(boostNumber, 1));
        }
        SetBoost(boostNumber);
    }

    int? Cost(int boostNumber) => boostNumber >= 0 && boostNumber < cost.Length ? cost[boostNumber] : null;
}
