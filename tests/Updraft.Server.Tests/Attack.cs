using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

// The load test's fairness run compiles this file too, so that it attacks the server exactly as the tests do;
// nothing here may lean on the test framework.

/// <summary>Small attackers for the attack tests and the fairness run.</summary>
public static partial class Attack
{
    public static byte[] Frames(ClientPackets id, Action<Packet> write, int count)
    {
        using var packet = new Packet((int)id);
        write(packet);
        packet.WriteLength();
        var one = packet.ToArray();
        var many = new byte[one.Length * count];
        for (var i = 0; i < count; i++)
            one.CopyTo(many, i * one.Length);
        return many;
    }

    /// <summary>Writes the frames again and again until the server stops reading or closes; returns the bytes it took.</summary>
    public static async Task<long> FloodAsync(Socket socket, byte[] frames, CancellationToken stop)
    {
        long sent = 0;
        try
        {
            while (!stop.IsCancellationRequested)
                sent += await socket.SendAsync(frames, SocketFlags.None, stop);
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        return sent;
    }

    /// <summary>A refused connection is reset at once: while it connects, or right after.</summary>
    public static async Task<bool> RefusedAsync(int port, IPAddress from)
    {
        try
        {
            await using var client = await TestClient.ConnectAsync(port, readWelcome: false, from: from);
            return await client.WaitClosedAsync();
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    public static partial Regex Listening();

    /// <summary>
    /// The real server in a process of its own that may open only <paramref name="files"/> files, on a port of its
    /// choosing; its log lines keep arriving in the list (lock it to read) until the process ends.
    /// </summary>
    public static async Task<(Process Server, int Port, List<string> Log)> StartWithFilesAsync(int files, string folder)
    {
        var start = new ProcessStartInfo("prlimit") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { $"--nofile={files}:{files}", "dotnet", Path.Combine(AppContext.BaseDirectory, "Updraft.Server.dll"),
                     "--port", "0", "--max-per-address", "1000", "--db", Path.Combine(folder, "accounts.db") })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start)!;
        try
        {
            var log = new List<string>();
            var port = 0;
            while (port == 0)
            {
                var line = await server.StandardError.ReadLineAsync().WaitAsync(TestClient.Timeout) ?? throw new IOException("the server ended early");
                log.Add(line);
                if (Listening().Match(line) is { Success: true } listening)
                    port = int.Parse(listening.Groups[1].Value);
            }
            _ = Task.Run(async () =>
            {
                while (await server.StandardError.ReadLineAsync() is { } line)
                    lock (log)
                        log.Add(line);
            });
            return (server, port, log);
        }
        catch
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw;
        }
    }

    /// <summary>Accounts registered from networks 127.<paramref name="firstNetwork"/>.x on, 200 to a network, so no per-network cap holds them.</summary>
    public static async Task<List<TestClient>> RegisterManyAsync(TestServer server, int count, string prefix, int firstNetwork)
    {
        var clients = new List<TestClient>();
        for (var i = 0; i < count; i++)
        {
            var client = await server.ConnectAsync(IPAddress.Parse($"127.{firstNetwork + i / 200}.{i % 200}.1"));
            await client.RegisterAsync($"{prefix}{i:D5}");
            clients.Add(client);
        }
        return clients;
    }

    /// <summary>
    /// Each flooder sends a score update every 18 ms (under the message rate), a point higher each time: from a few
    /// threads that send ready-made frames, so that the attack costs this process little of the time it measures.
    /// </summary>
    public static Task ScoreFloodAsync(List<TestClient> flooders, CancellationToken stop) => Task.WhenAll(flooders.Chunk(250).Select(group => Task.Factory.StartNew(() =>
    {
        var frame = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 8);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), (int)ClientPackets.updateScore);
        var score = 0;
        var next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), ++score);
            foreach (var flooder in group)
                try
                {
                    flooder.Tcp.Send(frame);
                }
                catch (Exception error) when (error is SocketException or ObjectDisposedException)
                {
                }
            next += Stopwatch.Frequency * 18 / 1000;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }, TaskCreationOptions.LongRunning)));
}

/// <summary>What a legitimate player meets while an attack goes on: log-ins and leaderboard answers, timed.</summary>
public sealed class Bystander(TestServer server, IPAddress from)
{
    public string? Token { get; private set; }

    /// <summary>Connects and logs in (registering the first time); returns the milliseconds it took. A refused log-in throws.</summary>
    public async Task<double> LogInAsync()
    {
        var started = Stopwatch.GetTimestamp();
        await using var client = await server.ConnectAsync(from);
        if (Token is null)
            Token = await client.RegisterAsync("bystander", 10);
        else
        {
            var reply = await client.AuthenticateAsync(Token, "bystander", 10);
            if (reply != ServerPackets.authentificationComplite)
                throw new InvalidDataException($"the bystander's log-in was answered with {reply}");
        }
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Milliseconds of each of <paramref name="count"/> leaderboard requests on one logged-in connection.</summary>
    public static async Task<List<double>> LeaderboardTimesAsync(TestClient client, int count)
    {
        var times = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await client.LeaderboardAsync(10);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return times;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
