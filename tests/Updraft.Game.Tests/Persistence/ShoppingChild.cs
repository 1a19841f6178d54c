using System.Diagnostics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Game.Tests.Persistence;

/// <summary>
/// The test assembly's entry point: a player who buys and buys until killed, through the stores or through the
/// shop screen's buttons. The test host never calls it; the kill-loop tests start the assembly as a child.
/// </summary>
public static class ShoppingChild
{
    public const string Stores = "buy-through-stores";
    public const string ShopScreen = "buy-through-shop-screen";
    public const string ReadyLine = "ready";
    public const int BunkerPrice = 25;
    public const int PlanePrice = 500;
    static readonly int[] upgradeCosts = [25, 50, 100, 200, 500];

    public static int Main(string[] args) => args switch
    {
        [Stores, var directory] => BuyThroughStores(directory),
        [ShopScreen, var directory] => BuyThroughShopScreen(directory),
        _ => 2,
    };

    /// <summary>What the coins bought so far, at the shops' prices: with the coins left, it is always what the player began with.</summary>
    public static long Spent(int bunkers, IReadOnlyList<int> upgrades, IReadOnlyList<bool> planes)
    {
        long spent = (long)bunkers * BunkerPrice;
        foreach (var n in upgrades.Take(5)) spent += upgradeCosts.Take(n).Sum();
        spent += planes.Skip(5).Take(2).Count(b => b) * PlanePrice;
        return spent;
    }

    static int BuyThroughStores(string directory)
    {
        DataDirectory.Root = directory;
        for (var round = 0; ; round++)
        {
            // One purchase is on disk before the kills may come, so a busy machine cannot kill every child before it buys.
            if (round == 1) Ready();
            // The same steps, in the same order, as the three shops take.
            using (SavedState.Together())
            {
                if (SaveCoinsNumberSystem.TrySpend(BunkerPrice)) SingleUseBoostsSaveSystem.AddNumber(0, 1);
            }
            var boost = round % 5;
            var record = SaveBoostSystem.LoadBoostsInfo()!;
            var n = record.buy_numbers[boost];
            if (n < BoostsNumberData.max_buy_number)
            {
                using (SavedState.Together())
                {
                    if (SaveCoinsNumberSystem.TrySpend(upgradeCosts[n]))
                    {
                        record.buy_numbers[boost] = n + 1;
                        SaveBoostSystem.SaveBoostsInfo(record.buy_numbers);
                    }
                }
            }
            if (round % 7 == 3)
            {
                PurchasesManager.Load();
                var plane = PurchasesManager.IsBought(5) ? 6 : 5;
                if (!PurchasesManager.IsBought(plane))
                {
                    using (SavedState.Together())
                    {
                        if (SaveCoinsNumberSystem.TrySpend(PlanePrice)) PurchasesManager.BuyItem(plane);
                    }
                }
            }
            // A coin picked up between purchases, as in a level: a save of one file that must not run ahead.
            if (round % 3 == 0) SaveCoinsNumberSystem.AddCoins(0);
        }
    }

    static int BuyThroughShopScreen(string directory)
    {
        DataDirectory.Root = directory;
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { DataDirectory = directory });
        h.Load("BoostsShop");
        h.Step();
        for (var round = 0; ; round++)
        {
            if (round == 1) Ready();
            h.Click("Canvas/Items/Bunker");
            h.Click("Canvas/SingleUseBoostsShopPart/BuyButton");
            h.Step();
            h.Click($"Canvas/Items/Boost_{round % 5}");
            if (h.Scene.Find("Canvas/BoostsShopPart/UpgradeButton") != null) h.Click("Canvas/BoostsShopPart/UpgradeButton");
            h.Step();
        }
    }

    static void Ready()
    {
        SavedState.Flush();
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
    }

    /// <summary>Starts this assembly with <paramref name="args"/> under the same .NET host as the tests.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ShoppingChild).Assembly.Location);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }

    static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
