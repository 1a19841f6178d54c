/*
 * Covers the saved coin total from pickup to display: collecting coins in a scene, adding and
 * spending through SaveCoinsNumberSystem, files that cannot be read, and the labels that show the
 * total. Collecting is played out in a small scene built by CoinLine, where a moving trigger
 * passes a column of coins. The other tests call the save system directly. Damage is put into the
 * file before the first query of the run, so that the query is what meets it.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Tests.Progression;

namespace Updraft.Game.Tests.Economy;

public sealed class CoinsTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// Rises 10 units a second whatever the frame length, so a test can work out from the time how
    /// far the trigger has come.
    /// </summary>
    sealed class Climb : Behaviour
    {
        protected override void Update() => Transform.Position += new Vector3(0, 10 * Time.DeltaTime, 0);
    }

    /// <summary>
    /// Builds a trigger with the given tag below a column of coins and returns the scene's counter.
    /// The tag decides whether the coins are collected.
    /// </summary>
    static CoinsCounter CoinLine(Scene s, string triggerTag, int coins)
    {
        var trigger = s.CreateObject("Trigger", tag: triggerTag);
        trigger.AddComponent<CircleCollider2D>().IsTrigger = true;
        trigger.AddComponent<Climb>();
        var counter = s.CreateObject("CoinsCounter", tag: "CoinsCounter").AddComponent<CoinsCounter>();
        for (var i = 0; i < coins; i++)
        {
            var coin = s.CreateObject("Coin");
            // Three coins stand at heights 3, 5 and 7, far enough apart to be met one after
            // another.
            coin.Transform.Position = new Vector3(0, 3 + 2 * i, 0);
            coin.AddComponent<CircleCollider2D>().IsTrigger = true;
            coin.AddComponent<Coin>();
        }
        return counter;
    }

    [Fact]
    public void GetCoinsNumber_FirstStart_IsZeroAndWritesTheFile()
    {
        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        // No Flush comes before this, so the file must be readable as soon as the first query has
        // answered.
        Assert.Equal(0, SavedState.Read<CoinsNumber>(path).Record!.coinsNumber);
    }

    [Fact]
    public void Coins_ThreeCollected_CountAtOnceAndSaveCoinsPaysTheTallyOnce()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(10);
        using var h = new SceneHarness();
        CoinsCounter counter = null!;
        h.Build(s => counter = CoinLine(s, "PlayerTrigger", 3));
        // 1.2 seconds carry the trigger 12 units, past the last coin at 7.
        h.StepSeconds(1.2f);

        // Each coin raises the saved total as it is collected, 10 + 3 = 13, and the counter keeps
        // its own tally of 3 besides.
        Assert.Equal(13, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(3, counter.GetCoinsNumber());
        Assert.DoesNotContain(h.Scene.Objects, o => o.Name == "Coin");

        // Pays the tally on top, 13 + 3 = 16, and clears it, so the second call adds nothing.
        counter.SaveCoins();
        Assert.Equal(16, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(0, counter.GetCoinsNumber());
        counter.SaveCoins();
        Assert.Equal(16, SaveCoinsNumberSystem.GetCoinsNumber());
    }

    [Fact]
    public void Coin_OtherTrigger_PassesThroughWithoutCollecting()
    {
        using var h = new SceneHarness();
        CoinsCounter counter = null!;
        h.Build(s => counter = CoinLine(s, "bullet", 2));
        // The trigger climbs 10 units and so passes both coins, at 3 and 5; they stay because of
        // its tag, not because they were out of reach.
        h.StepSeconds(1);
        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(0, counter.GetCoinsNumber());
        Assert.Equal(2, h.Scene.Objects.Count(o => o.Name == "Coin"));
    }

    /// <summary>
    /// Plain int addition would turn two billion plus two billion into -294967296. The total stops
    /// at the nearest end of the range instead.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    public void AddCoins_PastTheEndsOfTheRange_StopsThereInsteadOfWrappingRound(int total, int added, int expected)
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(total);
        SaveCoinsNumberSystem.AddCoins(added);
        // The total is checked after a restart, so the limited value must also be the one saved.
        fresh.Restart();
        Assert.Equal(expected, SaveCoinsNumberSystem.GetCoinsNumber());
    }

    /// <summary>
    /// A price equal to the total is paid and leaves zero. A refused purchase leaves the total as
    /// it was, 499 in the second case.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(0, 1, false, 0)]
    [InlineData(int.MaxValue, int.MaxValue, true, 0)]
    public void TrySpend_OnlyWhenTheTotalCoversThePrice_NeverBelowZero(int total, int price, bool paid, int left)
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(total);
        Assert.Equal(paid, SaveCoinsNumberSystem.TrySpend(price));
        Assert.Equal(left, SaveCoinsNumberSystem.GetCoinsNumber());
    }

    [Fact]
    public void AddCoins_Negative_LowersTheTotalEvenBelowZero()
    {
        SaveCoinsNumberSystem.AddCoins(50);
        // AddCoins has no floor at zero, unlike TrySpend: 50 - 80 gives -30.
        SaveCoinsNumberSystem.AddCoins(-80);
        Assert.Equal(-30, SaveCoinsNumberSystem.GetCoinsNumber());
    }

    [Fact]
    public void AddCoins_FileHoldsAnotherRecord_KeepsItAsideAndCountsFromZero()
    {
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        SavedState.SaveB(SaveCoinsNumberSystem.FileName, new BoostsInfo());
        // The record must be on disk before its bytes are taken for the later comparison.
        SavedState.Flush();
        var before = File.ReadAllBytes(path);

        SaveCoinsNumberSystem.AddCoins(5);

        // Read as "nothing", every coin from then on would be dropped.
        Assert.Equal(5, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(before, File.ReadAllBytes(path + ".damaged"));
    }

    [Fact]
    public void AddCoins_DamagedFile_KeepsACopyAndStartsTheTotalAgain()
    {
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        File.WriteAllText(path, "not a saved record");
        using var log = Engine.Log.Capture();

        SaveCoinsNumberSystem.AddCoins(4);

        Assert.Equal(4, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal("not a saved record", File.ReadAllText(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.StartsWith("Coins could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void AddCoins_DamagedFileThatCannotBeKeptAside_IsLeftAsItIsAndLoggedOnce()
    {
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        File.WriteAllText(path, "not a saved record");
        // A folder where the copy would go: the copy fails, as on a full disk.
        Directory.CreateDirectory(path + ".damaged");
        using var log = Engine.Log.Capture();

        // The damaged file may not be overwritten while no copy of it exists, so both additions
        // are held in memory and the total still answers 4.
        SaveCoinsNumberSystem.AddCoins(2);
        SaveCoinsNumberSystem.AddCoins(2);
        SavedState.Flush();

        Assert.Equal("not a saved record", File.ReadAllText(path));
        Assert.Equal(4, SaveCoinsNumberSystem.GetCoinsNumber());
        // Two additions, a flush and a query all meet the same failure, but it is logged a single
        // time.
        Assert.Single(log.Lines, l => l.Contains("no copy of it could be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void CoinLabels_TotalRefreshesTwiceASecond_ShowOnceDoesNot()
    {
        SaveCoinsNumberSystem.SaveCoinsNumber(7);
        using var h = new SceneHarness();
        Text total = null!, once = null!;
        h.Build(s =>
        {
            var a = s.CreateObject("Total");
            // Text is added first because both coin components write into the Text of their own
            // object.
            total = a.AddComponent<Text>();
            a.AddComponent<TotalCoinsNumber>();
            var b = s.CreateObject("Once");
            once = b.AddComponent<Text>();
            b.AddComponent<ShowCoinsNumber>();
        });
        h.Step();
        Assert.Equal("7", total.text);
        Assert.Equal("7", once.text);

        SaveCoinsNumberSystem.AddCoins(5);
        // 0.6 seconds is just over one refresh interval of half a second, so the refreshing label
        // must have changed by now.
        h.StepSeconds(0.6f);
        Assert.Equal("12", total.text);
        Assert.Equal("7", once.text);
    }
}
