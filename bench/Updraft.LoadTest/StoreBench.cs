using System.Diagnostics;
using Updraft.Server;

namespace Updraft.LoadTest;

/// <summary>
/// The account stores side by side, through the same interface the server's store thread uses: registrations a
/// second, then leaderboard reads (the top ten and the reader's own place) a second once 10,000 accounts exist, and
/// for PostgreSQL the registrations of two instances writing at once. Each figure is one thread's, as in the server.
/// </summary>
public static class StoreBench
{
    public static void Run(string? postgres, TimeSpan window)
    {
        var rows = new List<string>();
        string folder = Path.Combine(Path.GetTempPath(), $"updraft-storebench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            using (var sqlite = AccountStore.Open(Path.Combine(folder, "server.db")))
            {
                rows.Add(Measure("SQLite (one file, WAL)", sqlite, window, null));
            }
            if (postgres is not null)
            {
                using var first = PostgresAccountStore.Open(postgres);
                using var second = PostgresAccountStore.Open(postgres);
                rows.Add(Measure("PostgreSQL (loopback)", first, window, second));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine("| engine | registrations/s | leaderboard reads/s (top 10 + own place, 10,000 accounts) | registrations/s, two instances at once |");
        Console.WriteLine("|---|---:|---:|---:|");
        rows.ForEach(Console.WriteLine);
    }

    static string Measure(string name, IAccountStore store, TimeSpan window, IAccountStore? other)
    {
        Console.Error.WriteLine($"{name}: registrations for {window.TotalSeconds:0} s");
        double registrations = Rate(window, i => store.Register($"bench{i}", i % 5000));
        while (store.Count() < 10_000)
        {
            store.Register("filler", store.Count() % 5000);
        }
        var accounts = store.Top(10_000);
        var random = new Random(1);
        Console.Error.WriteLine($"{name}: leaderboard reads for {window.TotalSeconds:0} s");
        double reads = Rate(window, _ =>
        {
            store.Top(10);
            store.PlaceOf(accounts[random.Next(accounts.Count)]);
        });
        string both = "";
        if (other is not null)
        {
            Console.Error.WriteLine($"{name}: two instances registering for {window.TotalSeconds:0} s");
            var rates = new[] { store, other }.AsParallel().Select(s => Rate(window, i => s.Register($"pair{i}", 1))).ToArray();
            both = $"{rates.Sum():N0}";
        }
        return $"| {name} | {registrations:N0} | {reads:N0} | {both} |";
    }

    static double Rate(TimeSpan window, Action<int> step)
    {
        var clock = Stopwatch.StartNew();
        int count = 0;
        while (clock.Elapsed < window)
        {
            step(count++);
        }
        return count / clock.Elapsed.TotalSeconds;
    }
}
