/*
 * Flies the shipped first level with a given bunker stock and checks the button, its stock label
 * and the plane's health. Fly puts the stock into the save before loading the level, then runs one
 * frame. From there a test clicks the button, or calls SingleUseBoostButton directly to get past
 * its interactable state, and compares the plane with the saved stock.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Economy;

/// <summary>The bunker button of a shipped level, spending the stock bought in the shop.</summary>
public sealed class BunkerTests : IDisposable
{
    const string ButtonPath = "Canvas/BunkerButton";

    readonly FreshInstall fresh = new();
    readonly SceneHarness h = new();

    public BunkerTests() => UpdraftGame.Install(h.Host, new GameConfig());

    public void Dispose()
    {
        h.Dispose();
        fresh.Dispose();
    }

    Button LevelButton => h.Find(ButtonPath).GetComponent<Button>()!;
    string Stock => h.Find(ButtonPath + "/Stock").GetComponent<Text>()!.text;

    void Fly(int stock)
    {
        // Item 0 is the bunker. AddNumber adds to what is saved, which is nothing in a fresh
        // install, so the argument is the stock the level starts with.
        fresh.Game.SingleUseBoostsSaveSystem.AddNumber(0, stock);
        h.Load("Level_1");
        h.Step();
    }

    [Fact]
    public void Button_FirstStart_ShowsNoStockAndIsOff()
    {
        Fly(0);
        Assert.Equal(0, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));
        Assert.Equal("0", Stock);
        Assert.False(LevelButton.interactable);
    }

    [Fact]
    public void Use_StockOfOne_ArmoursThePlaneRaisesBothHealthsBy50AndTheButtonGoesOff()
    {
        Fly(1);
        var plane = h.Scene.FindWithTag("player")!;
        var health = plane.GetComponent<PlayerCharacteristicsManager>()!;
        // Damage of 30 leaves 70 of 100. The bunker's 50 then gives 120 of 150, so the test can
        // tell raising the health from refilling it.
        health.GetDamage(30);
        Assert.True(LevelButton.interactable);
        Assert.Equal("1", Stock);

        h.Click(ButtonPath);
        // Gives the label, the button and the armour time to follow the click.
        h.StepSeconds(0.5f);

        Assert.Equal(0, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));
        Assert.Equal("0", Stock);
        Assert.False(LevelButton.interactable);
        Assert.Equal(150, health.max_health);
        Assert.Equal(120, health.health);
        Assert.Contains(plane.Children, c => c.Name == "Bunker");
    }

    [Fact]
    public void Use_StockSpentElsewhere_DoesNothingAndTheStockStaysAtZero()
    {
        Fly(1);
        var health = h.Scene.FindWithTag("player")!.GetComponent<PlayerCharacteristicsManager>()!;
        // Taking 5 from a stock of 1 stops at 0 instead of going to -4.
        fresh.Game.SingleUseBoostsSaveSystem.AddNumber(0, -5);
        Assert.Equal(0, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));

        // Bypasses the button, so the use itself must notice that the stock is gone and leave the
        // maximum health at 100.
        h.Find(ButtonPath).GetComponent<SingleUseBoostButton>()!.UseSingleUseBoost();

        Assert.Equal(100, health.max_health);
        Assert.Equal(0, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));
    }

    [Fact]
    public void Button_PlaneGone_IsOff()
    {
        Fly(2);
        // Far more than the plane's 100 health, so it is destroyed. The stock of two must remain
        // unspent.
        h.Scene.FindWithTag("player")!.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1000);
        h.Step(2);
        Assert.False(LevelButton.interactable);
        Assert.Equal(2, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));
    }
}
