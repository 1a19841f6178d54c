/*
 * Drives the shipped shop scene through its buttons and checks labels, coins, saved counts and
 * which of its two panels is shown. The constructor installs the game, but the scene is loaded
 * only by Open, so a test saves its coins and upgrade counts first and opens the shop afterwards.
 * Clicks then go through the scene, and results are read both from the labels and from the save
 * systems. Two tests call BoostsShop.Upgrade directly, which leaves the button's own state out of
 * the purchase.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Economy;

/// <summary>The shop screen as shipped: its scene, its panels and its buttons.</summary>
public sealed class BoostsShopTests : IDisposable
{
    const string Part = "Canvas/BoostsShopPart";
    const string SinglePart = "Canvas/SingleUseBoostsShopPart";

    readonly FreshInstall fresh = new();
    readonly SceneHarness h = new();

    public BoostsShopTests() => UpdraftGame.Install(h.Host, new GameConfig());

    public void Dispose()
    {
        h.Dispose();
        fresh.Dispose();
    }

    /// <summary>
    /// Loads the shop and runs one frame, so its components have had a chance to fill in the
    /// labels. Saved values the screen should start from must be set before this.
    /// </summary>
    void Open()
    {
        h.Load("BoostsShop");
        h.Step();
    }

    string Label(string path) => h.Find(path).GetComponent<Text>()!.text;
    /// <summary>
    /// A path that finds no object counts as not shown, since null == true is false. An object
    /// below a hidden parent is not shown either.
    /// </summary>
    bool Shown(string path) => h.Scene.Find(path)?.ActiveInHierarchy == true;
    Button UpgradeButton => h.Find(Part + "/UpgradeButton").GetComponent<Button>()!;

    /// <summary>
    /// Writes the whole table, so every boost other than the given one goes back to zero.
    /// </summary>
    static void SetCounts(int boost, int bought)
    {
        var counts = new int[100];
        counts[boost] = bought;
        SaveBoostSystem.SaveBoostsInfo(counts);
    }

    [Theory]
    [InlineData(0, "20.0HP", "30.0HP")]
    [InlineData(1, "4.0s", "4.5s")]
    [InlineData(2, "4.0s", "4.5s")]
    [InlineData(3, "4.0s", "4.5s")]
    [InlineData(4, "4.0s", "4.5s")]
    public void Boost_FirstStart_ShowsItsValueNowAndAfterTheFirstUpgradeAtPrice25(int boost, string before, string after)
    {
        Open();
        h.Click($"Canvas/Items/Boost_{boost}");

        Assert.Equal(before, Label(Part + "/UpgradeInformation/Before"));
        Assert.Equal(after, Label(Part + "/UpgradeInformation/After"));
        Assert.Equal("25", Label(Part + "/Price/Amount"));
        Assert.False(Shown(Part + "/FullyUpgraded"));
        // With nothing bought no pip may be lit, on any bar and not just on the chosen boost's.
        Assert.All(h.Scene.FindObjectsOfType<ItemBar>(), bar => Assert.DoesNotContain(bar.fill_image, pip => pip.ActiveSelf));
    }

    /// <summary>
    /// The first upgrade costs 25, so the two cases are one coin short and exactly enough.
    /// </summary>
    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void UpgradeButton_InteractableExactlyWhenTheCoinsCoverThePrice(int coins, bool interactable)
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(coins);
        Open();
        Assert.Equal(interactable, UpgradeButton.interactable);
    }

    [Fact]
    public void Upgrade_With25Coins_LeavesNoCoinsOneUpgradeAndThePrice50()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(25);
        Open();
        h.Click(Part + "/UpgradeButton");

        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(1, SaveBoostSystem.GetBuyNumber(0));
        Assert.Equal("50", Label(Part + "/Price/Amount"));
        // What was the value after the upgrade is now the value before the next one. No item is
        // clicked in this test, because the shop opens on boost 0.
        Assert.Equal("30.0HP", Label(Part + "/UpgradeInformation/Before"));
        // The next upgrade costs 50 and no coins are left, so the button must go off in the same
        // click.
        Assert.False(UpgradeButton.interactable);
        var bar = h.Find("Canvas/Items/Boost_0/Bar").GetComponent<ItemBar>()!;
        Assert.Equal([true, false, false, false, false], bar.fill_image.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Upgrade_TheFifth_HidesTheValuesAndTheButtonAndShowsFullyUpgraded()
    {
        // Four of five upgrades are already bought, so a single click reaches the last. It costs
        // 500 of the 600 coins, which leaves the 100 checked below.
        SetCounts(3, 4);
        SaveCoinsNumberSystem.SaveCoinsNumber(600);
        Open();
        h.Click("Canvas/Items/Boost_3");
        h.Click(Part + "/UpgradeButton");

        Assert.Equal(100, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.False(Shown(Part + "/UpgradeInformation"));
        Assert.False(Shown(Part + "/UpgradeButton"));
        Assert.True(Shown(Part + "/FullyUpgraded"));
        // With no upgrade left to buy, the price label reads 1000000.
        Assert.Equal("1000000", Label(Part + "/Price/Amount"));
    }

    [Fact]
    public void Upgrade_AsTheTester_CostsOneCoin()
    {
        // The name is saved before the shop opens. With it a single coin pays for the fourth
        // upgrade, although the first alone normally costs 25.
        PlayerProfileSystem.SetNewName(GameConfig.DefaultTesterNickname);
        SetCounts(1, 3);
        SaveCoinsNumberSystem.SaveCoinsNumber(1);
        Open();
        h.Click("Canvas/Items/Boost_1");
        Assert.True(UpgradeButton.interactable);
        h.Click(Part + "/UpgradeButton");

        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(4, SaveBoostSystem.GetBuyNumber(1));
    }

    /// <summary>
    /// The number lit is the smaller of the two: 5 bought on 3 pips lights 3, and 2 bought on 5
    /// pips lights 2.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(5, 2, 2)]
    [InlineData(5, 0, 0)]
    public void UpdateFill_LightsTheUpgradesBoughtCappedByThePips(int pips, int bought, int lit)
    {
        SetCounts(2, bought);
        // A bare scene of its own replaces the shop here, so the number of pips can be chosen
        // freely.
        using var bars = new SceneHarness();
        ItemBar bar = null!;
        bars.Build(s =>
        {
            bar = s.CreateObject("Bar").AddComponent<ItemBar>();
            bar.item_number = 2;
            bar.fill_image = Enumerable.Range(0, pips).Select(i => s.CreateObject("Pip" + i)).ToArray();
        });
        // Called directly with no frame stepped, after the item number and the pips are in place,
        // since the fill depends on both.
        bar.UpdateFill();
        Assert.Equal(lit, bar.fill_image.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void Panels_EachShopShowingItsItem_HidesTheOther()
    {
        Open();
        // The upgrade panel is the one shown on opening. Going to the bunker and back then covers
        // both directions of the switch.
        Assert.True(Shown(Part));
        Assert.False(Shown(SinglePart));

        h.Click("Canvas/Items/Bunker");
        Assert.False(Shown(Part));
        Assert.True(Shown(SinglePart));

        h.Click("Canvas/Items/Boost_4");
        Assert.True(Shown(Part));
        Assert.False(Shown(SinglePart));
        Assert.Equal("Double score", Label(Part + "/ItemName"));
        Assert.Equal("pickup_double_score", h.Find(Part + "/ItemImage").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void BuyBunker_With25Coins_LeavesNoCoinsAStockOfOneAndTheButtonOff()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(25);
        Open();
        h.Click("Canvas/Items/Bunker");
        // The button is looked up once and kept, so the later check sees the same object turn from
        // on to off.
        var buy = h.Find(SinglePart + "/BuyButton").GetComponent<Button>()!;
        Assert.True(buy.interactable);
        Assert.Equal("You have 0", Label(SinglePart + "/Stock"));

        h.Click(SinglePart + "/BuyButton");

        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(1, SingleUseBoostsSaveSystem.GetNumber(0));
        Assert.False(buy.interactable);
        Assert.Equal("You have 1", Label(SinglePart + "/Stock"));
    }

    [Fact]
    public void Upgrade_BoostsFileHoldingAnotherRecord_StartsFromNoUpgradesAndSellsTheFirst()
    {
        // The boosts file holds a valid record of another type. The shop must read that as no
        // upgrades, and the purchase must still be counted.
        Updraft.Engine.Persistence.SavedState.SaveB(SaveBoostSystem.FileName, new CoinsNumber(1));
        SaveCoinsNumberSystem.SaveCoinsNumber(500);
        Open();

        Assert.True(UpgradeButton.interactable);
        h.Find(Part).GetComponent<BoostsShop>()!.Upgrade();
        // The first upgrade's price of 25 is taken from 500.
        Assert.Equal(475, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(1, SaveBoostSystem.GetBuyNumber(0));
    }

    [Fact]
    public void Upgrade_CoinsGoneSinceTheButtonWasLit_ChargesNothingAndUpgradesNothing()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(25);
        Open();
        Assert.True(UpgradeButton.interactable);
        // The total drops after the button was lit and no frame runs in between, so the purchase
        // itself has to compare coins with the price.
        SaveCoinsNumberSystem.SaveCoinsNumber(24);

        h.Find(Part).GetComponent<BoostsShop>()!.Upgrade();

        Assert.Equal(24, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(0, SaveBoostSystem.GetBuyNumber(0));
    }
}
