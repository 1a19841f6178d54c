/*
 * Checks the plane shop by loading the real PlaneShop scene into a headless harness and pressing
 * its buttons. Coins, nickname and purchases are stored outside the scene, so a test sets them
 * first, then calls Open, then moves along the planes with Switch and reads labels and button
 * states. The FreshInstall field gives a test its own storage, and its Restart stands for closing
 * and reopening the game. Plane numbers run from 0 to 6 and wrap, so two steps left from plane 0
 * reach plane 5, the plane the buying tests use.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Economy;

/// <summary>The plane shop screen as it ships, driven through its buttons.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so coins and purchases from
    /// one case cannot leak into the next.
    /// </summary>
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static SceneHarness Open(GameConfig? config = null)
    {
        var h = new SceneHarness();
        // Install has to come before Load, because the host cannot find the game's scene by name
        // until the game is installed.
        UpdraftGame.Install(h.Host, config ?? new GameConfig());
        h.Load("PlaneShop");
        // The shop opens with a slide onto plane 0, which rests the switch buttons like any other.
        h.StepSeconds(1.1f);
        return h;
    }

    /// <summary>
    /// Looked up again on every call, so the helpers work with whichever harness is open, including
    /// the second one after a restart.
    /// </summary>
    static Shop ShopOf(SceneHarness h) => h.Scene.FindObjectOfType<Shop>()!;
    static Button Buy(SceneHarness h, int plane) => ShopOf(h).itemsInfo!.buyButtons[plane];
    static Button Choose(SceneHarness h) => ShopOf(h).ChooseButton!;
    static string Shown(SceneHarness h) => h.Find("NameText").GetComponent<Text>()!.text;

    /// <summary>Steps with a switch button and waits out the slide, as a player must.</summary>
    static void Switch(SceneHarness h, string button, int times)
    {
        for (var i = 0; i < times; i++)
        {
            h.Click(button);
            // The switch buttons ignore clicks during a slide, so without the extra 0.1 seconds
            // the next click in the loop could be lost and the test would end on the wrong plane.
            h.StepSeconds(ShopOf(h).switchTime + 0.1f);
        }
    }

    /// <summary>What a button says and whether it can be pressed.</summary>
    static (string label, bool interactable) Says(Button button) =>
        (button.GameObject.Find("Label")!.GetComponent<Text>()!.text, button.interactable);

    [Fact]
    public void Open_FreshInstall_ShowsPlaneZeroOwnedAndEquipped()
    {
        using var h = Open();

        Assert.Equal("SimplePlane", Shown(h));
        Assert.Equal(("Owned", false), Says(Buy(h, 0)));
        Assert.Equal(("Equipped", false), Says(Choose(h)));
        // Plane 1 is free but not flown, which separates the two buttons: nothing to buy, yet it
        // can be equipped.
        Switch(h, "SwitchRightButton", 1);
        Assert.Equal(("Owned", false), Says(Buy(h, 1)));
        Assert.Equal(("Equip", true), Says(Choose(h)));
        // The shop and PurchasesManager both refer to planes by index, so their lists must agree
        // in order as well as in content.
        Assert.Equal(PurchasesManager.PlaneNames, ShopOf(h).Planes.Select(p => p.name));
        // Planes 0 to 4 are free; only the last two are sold.
        Assert.Equal([true, true, true, true, true, false, false], Enumerable.Range(0, 7).Select(ShopOf(h).IsOwned));
    }

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void PlaneFive_CoinsAgainstItsPrice_EnableItsBuyButton(int coins, bool canBuy)
    {
        // One coin either side of the price: 499 leaves the buy button disabled and 500 enables
        // it.
        SaveCoinsNumberSystem.SaveCoinsNumber(coins);
        using var h = Open();
        Switch(h, "SwitchLeftButton", 2);

        Assert.Equal("Phantom", Shown(h));
        Assert.True(Buy(h, 5).GameObject.ActiveSelf);
        Assert.Equal(canBuy, Buy(h, 5).interactable);
        Assert.False(Choose(h).interactable);
    }

    [Fact]
    public void BuyPlaneFive_With500Coins_SpendsThemAndLetsItBeEquippedAcrossARestart()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(500);
        using (var h = Open())
        {
            Switch(h, "SwitchLeftButton", 2);
            // The price is 500, so the whole balance goes and 0 is left.
            h.Click("BuyButton_5");

            Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
            // The plane's button stays in view and says it is the player's now.
            Assert.True(Buy(h, 5).GameObject.ActiveSelf);
            Assert.Equal(("Owned", false), Says(Buy(h, 5)));
            Assert.Equal(("Equip", true), Says(Choose(h)));
            Assert.True(h.LogContains("buy new item"));

            h.Click("ChooseButton");
            Assert.Equal(5, PurchasesManager.GetCurrentItem());
            Assert.Equal(("Equipped", false), Says(Choose(h)));
        }
        // The first harness is already disposed here, so what the second one shows must come from
        // what was stored, not from objects left in the scene.
        fresh.Restart();
        // The shop opens on the plane the player flies.
        using (var h = Open())
        {
            Assert.Equal("Phantom", Shown(h));
            Assert.Equal("plane_phantom", h.Find("Shop/Carousel/ImageContainer/PlaneImage").GetComponent<Image>()!.sprite);
            Assert.Equal(("Owned", false), Says(Buy(h, 5)));
            Assert.Equal(("Equipped", false), Says(Choose(h)));
            Assert.Equal(5, PurchasesManager.GetCurrentItem());
        }
    }

    [Fact]
    public void BuyPlaneFive_PurchasesFileHeldByAnotherProcess_SellsNothingAndChargesNothing()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(500);
        // Saving first makes sure the purchases file exists, since FileMode.Open throws when there
        // is no file. FileShare.None then makes other attempts to open it fail for as long as the
        // stream is held.
        PurchasesManager.Save();
        fresh.Restart();
        // A plane bought now could only wait in memory, and a crash would lose it, paid for.
        using var held = new FileStream(fresh.File(PurchasesManager.filename), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        using var h = Open();
        Switch(h, "SwitchLeftButton", 2);

        Assert.False(Buy(h, 5).interactable);
        // Calls the purchase directly, past the disabled button, to show that the method itself
        // refuses and does not rely on the button's state.
        ShopOf(h).BuyChosenPlane();

        Assert.Equal(500, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.False(PurchasesManager.IsBought(5));
    }

    /// <summary>
    /// With one coin the normal price of 500 is out of reach, so a sale proves the tester price of
    /// 1. The first row uses the default nickname, the second one set in the config, and the last
    /// two are names that must pay in full.
    /// </summary>
    [Theory]
    [InlineData(null, GameConfig.DefaultTesterNickname, true)]
    [InlineData("ACE", "ACE", true)]
    [InlineData(null, "TOWNBELF5170", false)]
    [InlineData(null, "townbelf517", false)]
    public void BuyPlaneFive_OneCoin_IsSoldForOneOnlyToTheTesterNickname(string? tester, string nickname, bool sold)
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(1);
        PlayerProfileSystem.SetNewName(nickname);
        var config = tester == null ? new GameConfig() : new GameConfig { TesterNickname = tester };
        using var h = Open(config);
        Switch(h, "SwitchLeftButton", 2);

        Assert.Equal(sold, Buy(h, 5).interactable);
        // When the plane is not for sale at this price the button is disabled, so the click
        // changes nothing and the single coin stays.
        h.Click("BuyButton_5");

        Assert.Equal(sold ? 0 : 1, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(sold, PurchasesManager.IsBought(5));
        Assert.Equal(sold, Choose(h).interactable);
    }

    /// <summary>
    /// With seven planes, seven steps right return to plane 0, and eight steps left go once round
    /// and one further, to plane 6, Titan.
    /// </summary>
    [Theory]
    [InlineData("SwitchLeftButton", 1, "Titan")]
    [InlineData("SwitchRightButton", 1, "Swift")]
    [InlineData("SwitchRightButton", 7, "SimplePlane")]
    [InlineData("SwitchLeftButton", 8, "Titan")]
    public void Switch_PastEitherEnd_WrapsRound(string button, int times, string shown)
    {
        using var h = Open();
        Switch(h, button, times);

        Assert.Equal(shown, Shown(h));
    }

    [Fact]
    public void Switch_Slide_RestsBothButtonsForSwitchTimeThenShowsThePlaneInTheMiddle()
    {
        using var h = Open();
        var shop = ShopOf(h);
        var strip = shop.imageContainer!.Transform;
        var rest = strip.LocalPosition;
        var left = h.Find("SwitchLeftButton").GetComponent<Button>()!;
        var right = h.Find("SwitchRightButton").GetComponent<Button>()!;

        h.Click("SwitchRightButton");
        h.Step(3);
        Assert.True(strip.LocalPosition.X < rest.X - 100, "the strip slides towards the next plane");
        // Together with the three steps above this stops just short of switchTime, so both buttons
        // must still be disabled. The 0.2 seconds further down carry the slide past its end.
        h.StepSeconds(shop.switchTime - 0.15f);
        Assert.False(left.interactable);
        Assert.False(right.interactable);
        // A click while resting does nothing.
        h.Click("SwitchRightButton");
        // The name changes as soon as the slide starts. Had the second click counted, it would
        // already show the plane after Swift.
        Assert.Equal("Swift", Shown(h));

        h.StepSeconds(0.2f);
        Assert.True(left.interactable && right.interactable);
        // The strip ends exactly where it began, with the new picture in the middle image, so
        // repeated switches do not let it drift.
        Assert.Equal(rest, strip.LocalPosition);
        Assert.Equal("plane_swift", shop.planeImage!.sprite);
    }
}
