using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Updraft.Protocol;
using Updraft.Server;
using Updraft.Server.Tests;

namespace Updraft.LoadTest;

/// <summary>
/// A legitimate player beside an attack, against the same player without one: the real server in this process on
/// loopback, attacked as the attack tests attack it (their harness, client and attackers are compiled in), in quiet
/// and flooded windows taken in turn so that the machine's own noise falls on both alike. Timing belongs here rather
/// than in those tests: beside other test processes it says more about them than about the server.
/// </summary>
public static class Fairness
{
    const int Rounds = 5;
    static readonly TimeSpan window = TimeSpan.FromSeconds(2);
    // Time for a flood to reach its pace before a window opens, and for its backlog to drain after.
    static readonly TimeSpan settle = TimeSpan.FromMilliseconds(300);
    // The player's requests come every 10 ms, spread over several logged-in connections so each stays well under
    // the server's message rate (60 a second): a player over it would be slowed by the server on purpose.
    static readonly long period = Stopwatch.Frequency / 100;
    const int Readers = 8;

    sealed class Sample
    {
        public Histogram Leaderboard { get; } = new();
        public Histogram LogIn { get; } = new();
    }

    sealed record Row(string Attack, Sample Quiet, Sample Flooded, string Bounds);

    public static async Task RunAsync()
    {
        string loadBefore = LoadAverage();
        var rows = new List<Row> { await ScoreFloodAsync(), await SeatFloodAsync() };
        Report(rows, loadBefore, LoadAverage());
    }

    /// <summary>The server as deployed, but that the attackers' thousand accounts may be made in one burst beforehand.</summary>
    static ServerOptions AsDeployed(ServerOptions test) => new()
    {
        BindAddress = test.BindAddress,
        Port = 0,
        DatabasePath = test.DatabasePath,
        Courses = test.Courses,
        NewAccountsPerNetworkPerMinute = 10_000,
        NewAccountsPerMinute = 10_000,
    };

    static async Task<Row> ScoreFloodAsync()
    {
        await using TestServer server = TestServer.Start(AsDeployed);
        Console.Error.WriteLine("score flood: registering 1,000 accounts");
        List<TestClient> flooders = await Attack.RegisterManyAsync(server, 1000, "flooder", 40);
        List<TestClient> readers = await ReadersAsync(server);
        var newcomer = new Bystander(server, IPAddress.Parse("127.0.6.1"));
        await newcomer.LogInAsync();

        (Sample quiet, Sample flooded) = await AlternateAsync("score flood", readers, newcomer, stop => Attack.ScoreFloodAsync(flooders, stop));

        string bounds = $"{server.Server.CoalescedScores:N0} updates coalesced, {server.Refused("updateScore:score_rise")} refused for their rise, "
            + $"{readers.Count(r => r.Closed)} of the player's connections closed";
        foreach (TestClient client in flooders.Concat(readers))
        {
            await client.DisposeAsync();
        }
        return new Row("1,000 accounts, each sending `updateScore` every 18 ms", quiet, flooded, bounds);
    }

    static async Task<Row> SeatFloodAsync()
    {
        // Fewer seats than the attacker's connections, as in the seat test: one account must never hold more than one.
        await using TestServer server = TestServer.Start(o => AsDeployed(o) with { MaxConnections = 20 });
        await using TestClient owner = await server.ConnectAsync(IPAddress.Parse("127.0.9.1"));
        string token = await owner.RegisterAsync("hog");
        List<TestClient> readers = await ReadersAsync(server);
        var newcomer = new Bystander(server, IPAddress.Parse("127.0.8.1"));
        await newcomer.LogInAsync();
        long takeOvers = 0;
        // Mostly the attacker's own: a connection whose log-in a later one of the same account overtook is closed
        // before its reply comes.
        long failed = 0;

        // Eight loops, one per network, each logging the one account in again and again from its five addresses.
        Task SeatFlood(CancellationToken stop) => Task.WhenAll(Enumerable.Range(0, 8).Select(network => Task.Run(async () =>
        {
            TestClient? held = null;
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    TestClient next = await server.ConnectAsync(IPAddress.Parse($"127.0.{10 + network}.{1 + i % 5}"));
                    if (await next.AuthenticateAsync(token, "hog") == ServerPackets.authentificationComplite)
                    {
                        Interlocked.Increment(ref takeOvers);
                    }
                    if (held is not null)
                    {
                        await held.DisposeAsync();
                    }
                    held = next;
                }
                catch (Exception error) when (error is IOException or TimeoutException or InvalidDataException or System.Net.Sockets.SocketException)
                {
                    Interlocked.Increment(ref failed);
                    await Task.Delay(1, CancellationToken.None);
                }
            }
            if (held is not null)
            {
                await held.DisposeAsync();
            }
        })));

        (Sample quiet, Sample flooded) = await AlternateAsync("seat flood", readers, newcomer, SeatFlood);

        string bounds = $"{takeOvers:N0} log-ins of the one account ({takeOvers / (Rounds * (window + settle).TotalSeconds):N0} a second while flooding), "
            + $"{failed:N0} closed before their reply; {server.Refused("seat_taken_over"):N0} older connections closed for it, {server.Refused("seats_full")} log-ins refused for want of a seat, "
            + $"{readers.Count(r => r.Closed)} of the player's connections closed";
        foreach (TestClient client in readers)
        {
            await client.DisposeAsync();
        }
        return new Row("one account logging in again and again from 8 networks × 5 addresses (20 seats)", quiet, flooded, bounds);
    }

    static async Task<List<TestClient>> ReadersAsync(TestServer server)
    {
        var readers = new List<TestClient>();
        for (int i = 0; i < Readers; i++)
        {
            TestClient reader = await server.ConnectAsync(IPAddress.Parse($"127.0.5.{1 + i}"));
            await reader.RegisterAsync($"reader{i}", 10);
            readers.Add(reader);
        }
        return readers;
    }

    /// <summary>A warm-up round that is not counted, then the quiet and flooded windows in turn.</summary>
    static async Task<(Sample Quiet, Sample Flooded)> AlternateAsync(string name, List<TestClient> readers, Bystander newcomer, Func<CancellationToken, Task> attack)
    {
        var quiet = new Sample();
        var flooded = new Sample();
        for (int round = -1; round < Rounds; round++)
        {
            Console.Error.WriteLine(round < 0 ? $"{name}: warm-up" : $"{name}: round {round + 1} of {Rounds}, quiet then flooded, {window.TotalSeconds:0} s each");
            await MeasureAsync(readers, newcomer, round < 0 ? null : quiet);
            using var stop = new CancellationTokenSource();
            Task flood = attack(stop.Token);
            await Task.Delay(settle);
            await MeasureAsync(readers, newcomer, round < 0 ? null : flooded);
            stop.Cancel();
            await flood;
            await Task.Delay(settle);
        }
        return (quiet, flooded);
    }

    /// <summary>Every period: four leaderboard requests back to back on the next logged-in connection, then a log-in on a new one.</summary>
    static async Task MeasureAsync(List<TestClient> readers, Bystander newcomer, Sample? into)
    {
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(window.TotalSeconds * Stopwatch.Frequency);
        for (int cycle = 0; start + cycle * period < end; cycle++)
        {
            TimeSpan wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), start + cycle * period);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }
            foreach (double ms in await Bystander.LeaderboardTimesAsync(readers[cycle % readers.Count], 4))
            {
                into?.Leaderboard.Add(ms * 1000);
            }
            double logIn = await newcomer.LogInAsync();
            into?.LogIn.Add(logIn * 1000);
        }
    }

    static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    static void Report(List<Row> rows, string loadBefore, string loadAfter)
    {
        string cpuName = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";
        Console.WriteLine($"Machine: {cpuName}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine($"Load average (1, 5, 15 min): {loadBefore} at the start, {loadAfter} at the end");
        Console.WriteLine($"Per attack: {Rounds} quiet and {Rounds} flooded windows of {window.TotalSeconds:0} s in turn, after one warm-up round; every 10 ms the player "
            + $"asks for the top 10 four times back to back on one of {Readers} logged-in connections, then logs in on a new one");
        Console.WriteLine();
        Console.WriteLine("| attack | request | p50 quiet | p50 flooded | p50 ratio | p99 quiet | p99 flooded | p99 ratio | samples (each) |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (Row row in rows)
        {
            Line(row.Attack, "leaderboard", row.Quiet.Leaderboard, row.Flooded.Leaderboard);
            Line("", "log-in", row.Quiet.LogIn, row.Flooded.LogIn);
        }
        Console.WriteLine();
        foreach (Row row in rows)
        {
            bool within = Ratio(row.Quiet.Leaderboard, row.Flooded.Leaderboard, 0.5) <= 2 && Ratio(row.Quiet.LogIn, row.Flooded.LogIn, 0.5) <= 2;
            Console.WriteLine($"- {row.Attack}: p50 flooded {(within ? "within" : "NOT within")} 2× of quiet; {row.Bounds}.");
        }
    }

    static double Ratio(Histogram quiet, Histogram flooded, double fraction) => flooded.Percentile(fraction) / quiet.Percentile(fraction);

    static void Line(string attack, string request, Histogram quiet, Histogram flooded)
    {
        Console.WriteLine($"| {attack} | {request} | {quiet.Percentile(0.5) / 1000:0.000} ms | {flooded.Percentile(0.5) / 1000:0.000} ms | {Ratio(quiet, flooded, 0.5):0.00}× | "
            + $"{quiet.Percentile(0.99) / 1000:0.000} ms | {flooded.Percentile(0.99) / 1000:0.000} ms | {Ratio(quiet, flooded, 0.99):0.00}× | {Math.Min(quiet.Count, flooded.Count):N0} |");
    }
}
