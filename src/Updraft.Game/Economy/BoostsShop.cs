using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The boost-upgrade panel of the shop screen: shows the chosen boost with its value now and after the
/// next upgrade, its price, and the upgrade button, which is the only gate on spending.
/// </summary>
public sealed class BoostsShop : Behaviour
{
    /// <summary>
    /// The price reported once the bought count runs past the end of ith_buy_cost.
    /// </summary>
    public const int MaxedOutCost = 1000000;

    public SceneObject? boosts_shop_part;
    public SceneObject? single_use_boosts_shop_part;
    public BoostsItemsInfo? boosts_items_info;
    public Text? item_name;
    public Image? item_image;
    public Text? item_description;
    public Button? upgrade_button;
    public SceneObject? upgradeInformationObject;
    public Text? before;
    public Text? after;
    public SceneObject? fullyUpgradedTextObject;
    public Text? price;
    public Text? upgradedParameter;
    public ItemBar[] fillBars = Array.Empty<ItemBar>();

    /// <summary>
    /// Indexed by upgrades already bought, not by boost: the first costs 25, the fifth 500.
    /// </summary>
    public int[] ith_buy_cost = { 25, 50, 100, 200, 500 };
    /// <summary>
    /// Units appended to the shown values, indexed by boost id.
    /// </summary>
    public string[] ith_dimension_type = { "HP", "s", "s", "s", "s" };
    /// <summary>
    /// SetChosenItem keeps this within 0 to 4, which the table lookup in BoostsNumberData relies
    /// on.
    /// </summary>
    public int current_item_number;

    protected override void Start() => SetChosenItem(0);

    public void SetChosenItem(int itemNumber)
    {
        single_use_boosts_shop_part?.SetActive(false);
        boosts_shop_part?.SetActive(true);
        upgrade_button?.GameObject.SetActive(true);

        current_item_number = Math.Clamp(itemNumber, 0, BoostsNumberData.BoostsCount - 1);
        if (item_name != null) item_name.text = Entry(boosts_items_info?.boostName);
        if (item_image != null) item_image.sprite = Entry(boosts_items_info?.boostImage);
        if (item_description != null) item_description.text = Entry(boosts_items_info?.boostDescription);

        var n = GetCurrentBuyNumber();
        if (n >= BoostsNumberData.max_buy_number)
        {
            upgradeInformationObject?.SetActive(false);
            fullyUpgradedTextObject?.SetActive(true);
            upgrade_button?.GameObject.SetActive(false);
        }
        else
        {
            upgradeInformationObject?.SetActive(true);
            fullyUpgradedTextObject?.SetActive(false);
            if (before != null) before.text = WithUnit(GetCurrentBonus());
            if (after != null) after.text = WithUnit(GetUpgradedBonus());
        }
        if (upgrade_button != null) upgrade_button.interactable = CanUpgrade();
        if (upgradedParameter != null) upgradedParameter.text = Entry(boosts_items_info?.upgradedParameter);
        if (price != null) price.text = Host.Texts.Number(GetCurrentCost());
        foreach (var bar in fillBars) bar?.UpdateFill();
    }

    public void Upgrade()
    {
        // Checked before charging: coins spent on an upgrade that could not be recorded would be lost.
        var record = SaveBoostSystem.LoadBoostsInfo();
        if (record?.buy_numbers is not { } numbers || current_item_number >= numbers.Length)
        {
            SetChosenItem(current_item_number);
            return;
        }
        var cost = ShopPrices.IsTester(Host) ? 1 : GetCurrentCost();
        if (numbers[current_item_number] < BoostsNumberData.max_buy_number)
        {
            // Paid and upgraded as one change, and only when the coins are there.
            using var change = SavedState.Together();
            var paid = false;
            SaveFailures.Contain(() => paid = SaveCoinsNumberSystem.TrySpend(cost));
            if (paid)
            {
                numbers[current_item_number] += 1;
                SaveFailures.Contain(() => SaveBoostSystem.SaveBoostsInfo(numbers));
            }
        }
        SetChosenItem(current_item_number);
    }

    public int GetCurrentBuyNumber() => SaveBoostSystem.GetBuyNumber(current_item_number);

    public int GetCurrentCost()
    {
        var n = GetCurrentBuyNumber();
        // With five prices, a count of 5 gives MaxedOutCost, and a negative count is priced as 0,
        // giving 25.
        return n > ith_buy_cost.Length - 1 ? MaxedOutCost : ith_buy_cost[Math.Max(0, n)];
    }

    public float GetCurrentBonus() => BoostsNumberData.Get(current_item_number, GetCurrentBuyNumber());

    public float GetUpgradedBonus()
    {
        var n = GetCurrentBuyNumber();
        // At the maximum there is no next column to read, so the result is 0.
        return n >= BoostsNumberData.max_buy_number ? 0 : BoostsNumberData.Get(current_item_number, n + 1);
    }

    public bool UpgradedToMaximum() => GetCurrentBuyNumber() >= BoostsNumberData.max_buy_number;

    /// <summary>Enough coins (1 for the tester), not yet at the maximum, and a record to write the upgrade into.</summary>
    public bool CanUpgrade()
    {
        if (SaveBoostSystem.LoadBoostsInfo() == null || UpgradedToMaximum()) return false;
        // Must match the cost worked out in Upgrade, or the button would allow a different sum
        // from the one charged.
        var cost = ShopPrices.IsTester(Host) ? 1 : GetCurrentCost();
        return SaveCoinsNumberSystem.GetCoinsNumber() >= cost;
    }

    string WithUnit(float value) =>
        Host.Texts.Number(value, "0.0") + (current_item_number < ith_dimension_type.Length ? Unit(ith_dimension_type[current_item_number]) : "");

    // The units are the shop's own short words; a language writes them its way, a space before them or not.
    string Unit(string unit) => unit switch
    {
        "HP" => Host.Texts.Shown("HP"),
        "s" => Host.Texts.Shown("s"),
        _ => unit,
    };

    /// <summary>
    /// A missing or short catalogue list yields empty text instead of failing the redraw.
    /// </summary>
    string Entry(string[]? list) => list != null && current_item_number < list.Length ? list[current_item_number] : "";
}
