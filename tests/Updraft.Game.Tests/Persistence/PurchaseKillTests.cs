using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Game.Tests.Persistence;

/// <summary>
/// A player who buys without pause, killed with SIGKILL at random moments, again and again: after every kill the
/// coins left and what they bought add up to what the player began with. Nothing bought unpaid, nothing paid for
/// and lost.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    const int StartingCoins = 1_000_000;
    readonly string root = Directory.CreateTempSubdirectory("updraft-purchase-kills").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(ShoppingChild.Stores, 6, 20)]
    [InlineData(ShoppingChild.ShopScreen, 4, 8)]
    public void Purchases_KilledAtRandomMoments_AreAlwaysMadeAndPaidOrNeither(string how, int lanes, int killsPerLane)
    {
        // Lanes run side by side in folders of their own, so the kills take seconds, not minutes.
        var outcomes = Enumerable.Range(0, lanes).AsParallel().WithDegreeOfParallelism(lanes)
            .Select(lane => RunLane(how, Path.Combine(root, "lane" + lane), new Random(7907 * (lane + 1)), killsPerLane))
            .ToArray();

        Assert.All(outcomes, o => Assert.True(o.Bought >= killsPerLane, $"only {o.Bought} purchases were made"));
        // A kill that leaves a temporary or a journal behind struck in the middle of a change: the case that matters.
        Assert.True(outcomes.Sum(o => o.CutShort) > 0, "no kill landed inside a purchase");
    }

    static (int Bought, int CutShort) RunLane(string how, string folder, Random random, int kills)
    {
        Directory.CreateDirectory(folder);
        SavedState.Write(folder + SaveCoinsNumberSystem.FileName, new CoinsNumber(StartingCoins));
        var bought = 0;
        var cutShort = 0;
        for (var round = 0; round < kills; round++)
        {
            using var child = ShoppingChild.Start(how, folder);
            var errors = child.StandardError.ReadToEndAsync();
            var ready = child.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != ShoppingChild.ReadyLine)
            {
                child.Kill();
                child.WaitForExit();
                Assert.Fail($"round {round}: the child did not start: {errors.Result}");
            }
            Thread.Sleep(random.Next(5, 120));
            Thread.SpinWait(random.Next(0, 200_000));
            child.Kill();
            child.WaitForExit();
            Assert.True(child.ExitCode == 128 + 9, $"round {round}: the child ended by itself ({child.ExitCode}): {errors.Result}");

            if (File.Exists(ChangeJournal.PathIn(folder)) || Directory.EnumerateFiles(folder, ".*.tmp").Any()) cutShort++;
            // What the next start does before it reads anything.
            ChangeJournal.Recover(folder);
            var (coins, spent, count) = Reconcile(folder);
            Assert.True(coins + spent == StartingCoins, $"{how}, round {round}: {coins} coins left and {spent} spent on {count} purchases");
            bought = count;
        }
        return (bought, cutShort);
    }

    static (long Coins, long Spent, int Count) Reconcile(string folder)
    {
        T? Read<T>(string name) where T : class =>
            File.Exists(folder + "/" + name.TrimStart('/')) ? SavedState.Read<T>(folder + "/" + name.TrimStart('/')).Record : null;
        var coins = Read<CoinsNumber>(SaveCoinsNumberSystem.FileName)!.coinsNumber;
        var bunkers = Read<SingleUseBoostsInfo>(SingleUseBoostsSaveSystem.FileName)?.number[0] ?? 0;
        var upgrades = Read<BoostsInfo>(SaveBoostSystem.FileName)?.buy_numbers ?? new int[100];
        var planes = Read<PurchaseData>(PurchasesManager.filename)?.bought ?? new bool[100];
        var count = bunkers + upgrades.Take(5).Sum() + planes.Count(b => b);
        return (coins, ShoppingChild.Spent(bunkers, upgrades, planes), count);
    }
}
