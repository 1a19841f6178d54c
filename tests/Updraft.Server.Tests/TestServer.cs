using System.Collections.Concurrent;
using System.Net;
using Updraft.Protocol;
using Updraft.Server;

namespace Updraft.Server.Tests;

/// <summary>The real server on 127.0.0.1 with a free port, a real SQLite file in a temporary directory, and its log captured.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly ConcurrentQueue<string> lines = new();
    readonly bool ownsDirectory;

    TestServer(string directory, bool ownsDirectory, ServerOptions options)
    {
        Directory = directory;
        this.ownsDirectory = ownsDirectory;
        Options = options;
        Server = GameServer.Start(options, new ServerLog(lines.Enqueue));
    }

    public string Directory { get; }

    public ServerOptions Options { get; }

    public GameServer Server { get; }

    public int Port => Server.Port;

    public IReadOnlyCollection<string> Log => lines.ToArray();

    public string DatabasePath => Options.DatabasePath;

    /// <summary>
    /// Short timings so matchmaking and countdowns finish within a test; <paramref name="configure"/> adjusts them.
    /// A server given a <paramref name="directory"/> leaves it in place, so a second server can reopen the same database.
    /// </summary>
    public static TestServer Start(Func<ServerOptions, ServerOptions>? configure = null, string? directory = null)
    {
        bool owns = directory is null;
        directory ??= CreateDirectory();
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            DatabasePath = Path.Combine(directory, "server.db"),
            GroupWait = TimeSpan.FromMilliseconds(300),
            SoloWait = TimeSpan.FromMilliseconds(600),
            CountdownFrom = 2,
            CountdownStep = TimeSpan.FromMilliseconds(50),
            OnlineBroadcastDelay = TimeSpan.FromMilliseconds(20),
            TickInterval = TimeSpan.FromMilliseconds(10),
            UdpThreads = 2,
            // Races in tests are over in milliseconds, on courses whose finish is at the start, and whole games
            // run faster than real time; the tests of the race's judging set the game's own rules and courses.
            Courses = PlainCourses(0, 256),
            Flight = FlightRules.Game with { Margin = 10 },
        };
        return new TestServer(directory, owns, configure?.Invoke(options) ?? options);
    }

    /// <summary>Levels 1 to 3 as courses of one length, with enemies that die only by an enemyDead.</summary>
    public static IReadOnlyDictionary<int, Course> PlainCourses(float length, int enemies) =>
        Enumerable.Range(1, 3).ToDictionary(level => level, level => Course.Plain(level, length, enemies));

    public static string CreateDirectory()
    {
        string directory = Path.Combine(Path.GetTempPath(), "updraft-server-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        return directory;
    }

    public Task<TestClient> ConnectAsync(IPAddress? from = null)
    {
        return TestClient.ConnectAsync(Port, from: from);
    }

    /// <summary>A connected client that has registered and sent its UDP hello.</summary>
    public async Task<TestClient> JoinAsync(string nickname, int totalScore = 0, IPAddress? from = null)
    {
        TestClient client = await ConnectAsync(from);
        await client.RegisterAsync(nickname, totalScore);
        await client.StartUdpAsync();
        return client;
    }

    /// <summary>Two joined players matched into one session and through its countdown.</summary>
    public async Task<(TestClient Ann, TestClient Bob)> RacingPairAsync()
    {
        var ann = await JoinAsync("ann");
        var bob = await JoinAsync("bob");
        foreach (var player in new[] { ann, bob })
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        foreach (var player in new[] { ann, bob })
        {
            (await player.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        }
        foreach (var player in new[] { ann, bob })
        {
            int toStart;
            do
            {
                using var ready = await player.ReceiveSkippingAsync(ServerPackets.getReady);
                toStart = ready.ReadInt();
            }
            while (toStart != 0);
        }
        return (ann, bob);
    }

    /// <summary>Refusals counted under a reason so far.</summary>
    public long Refused(string reason) => Server.RefusalTotals.Where(r => r.Reason == reason).Sum(r => r.Total);

    /// <summary>Waits until the log holds a line containing <paramref name="text"/>.</summary>
    public async Task<string> WaitForLogAsync(string text)
    {
        DateTime until = DateTime.UtcNow + TestClient.Timeout;
        while (DateTime.UtcNow < until)
        {
            string? line = lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null)
                return line;
            await Task.Delay(10);
        }
        throw new TimeoutException($"no log line with '{text}'. Log:\n{string.Join("\n", lines)}");
    }

    public async Task StopAsync()
    {
        await Server.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        if (ownsDirectory)
            DeleteDirectory(Directory);
    }

    public static void DeleteDirectory(string directory)
    {
        try
        {
            System.IO.Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A test may still hold a file open; the temporary folder is cleaned up by the system.
        }
    }
}

/// <summary>A fresh folder under the system's temporary directory, removed with everything in it at the end of a test.</summary>
public sealed class TemporaryDirectory : IDisposable
{
    public TemporaryDirectory()
    {
        Path = TestServer.CreateDirectory();
    }

    public string Path { get; }

    public void Dispose()
    {
        TestServer.DeleteDirectory(Path);
    }
}
