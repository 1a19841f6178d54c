/*
 * Runs the multiplayer server against clients that flood, cheat, fall silent or never read, and
 * checks that its limits hold while ordinary players are still served. A test usually starts an
 * in-process TestServer with one limit made small and the others wide, so that only the limit
 * under test can act; loopback source addresses stand for different machines and networks. Results
 * are read from refusal counters, the log and what a second client receives. The server works on
 * its own time, so tests poll with a deadline or wait for a log line before they assert. Tests of
 * descriptors and signals run the server as a separate process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>One connection sending as fast as it can.</summary>
public class FloodTests
{
    /// <summary>
    /// The rows mix messages from a logged-in client with messages from one that never logged in,
    /// because both must be held by the same rate limit.
    /// </summary>
    [Theory]
    [InlineData(true, ClientPackets.updateScore)]
    [InlineData(false, ClientPackets.shoot)]
    [InlineData(false, ClientPackets.finish)]
    [InlineData(true, ClientPackets.sessionPrepared)]
    public async Task Flood_OneConnection_NeitherDelaysOthersNorGrowsMemoryNorFloodsTheLog(bool loggedIn, ClientPackets flooded)
    {
        // The rate limit closes after 2 s to keep the test short. The handshake timeout is long,
        // so the flooder that never logs in is closed for its rate and not for its silence.
        await using var server = TestServer.Start(o => o with { OverRateFor = TimeSpan.FromSeconds(2), HandshakeTimeout = TimeSpan.FromMinutes(1) });
        var flooder = await server.ConnectAsync();
        if (loggedIn)
            await flooder.RegisterAsync("flooder");
        // The 4096 messages are encoded once beforehand, so the flood costs only sending, and the
        // buffer is already part of the memory baseline.
        var frames = Attack.Frames(flooded, p =>
        {
            // updateScore carries a number. The other kinds carry a text, whose content does not
            // matter here.
            if (flooded == ClientPackets.updateScore)
                p.Write(100);
            else
                p.Write("Shot");
        }, 4096);
        GC.Collect();
        var memoryBefore = GC.GetTotalMemory(true);
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(() => Attack.FloodAsync(flooder.Tcp, frames, stop.Token));
        // Gives the flood time to get going before the second client arrives.
        await Task.Delay(300);

        // Another game, while the flood goes on: welcomed, logged in and answered.
        await using var other = await server.ConnectAsync();
        await other.RegisterAsync("other");
        var board = await other.LeaderboardAsync(10);
        // If the flood had already stopped, serving the other client would prove nothing, so this
        // is checked right after its answers came.
        Assert.False(flood.IsCompleted, "the flood ended before the other game was served");
        Assert.Contains(("other", 0), board.Top);

        // The flooder is slowed down by its socket, then closed for staying over the rate.
        Assert.True(await flooder.WaitClosedAsync());
        // Cancelled only after the server has closed the connection, so the closing is the
        // server's doing. The task then returns the number of bytes sent.
        stop.Cancel();
        var sent = await flood;
        await flooder.DisposeAsync();
        var memoryAfter = GC.GetTotalMemory(true);
        // Only growth is limited, to 32 MiB. The lower bound is open because the heap may well
        // shrink in between.
        Assert.InRange(memoryAfter - memoryBefore, long.MinValue, 32L << 20);
        // Guards the test itself: below 1 MiB sent, the memory and log checks would pass without a
        // real flood.
        Assert.True(sent > 1 << 20, $"the flood sent only {sent} bytes");
        await server.WaitForLogAsync($"client {flooder.Id}: disconnected: closing: over 60 messages a second for 2 s");
        Assert.True(server.Log.Count < 40, $"{server.Log.Count} log lines:\n{string.Join("\n", server.Log)}");
    }

}

/// <summary>Limits on connections, descriptors and accounts.</summary>
public class CapsTests
{
    /// <summary>
    /// A refusal is counted each time but logged sparingly, so a client cannot fill the log by
    /// repeating a bad message.
    /// </summary>
    [Fact]
    public async Task Refusals_ThousandsInASecond_AreLoggedOnceASecondWithTheirCount()
    {
        // Burst and rate are far above the 3000 messages, so the rate limit stays out of the way
        // and each one reaches the check that refuses it.
        await using var server = TestServer.Start(o => o with { MessageBurst = 100_000, MessagesPerSecond = 100_000 });
        await using var client = await server.ConnectAsync();
        await client.SendRawAsync(Attack.Frames(ClientPackets.sessionPrepared, p => p.Write("Session prepared."), 3000));

        // The first refusal gets its own line and the rest of that second are summed up: 1 + 2999
        // = 3000.
        await server.WaitForLogAsync("refused 2999 more (sessionPrepared:not_preparing) in the last second");
        Assert.Equal(3000, server.Refused("sessionPrepared:not_preparing"));
        // The summary line reads "refused 2999 more", so this search matches only the single
        // detailed line.
        Assert.Single(server.Log, line => line.Contains("refused sessionPrepared", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Connections_OverTheCaps_AreClosedAtOnceAndFreedPlacesAreTakenAgain()
    {
        // Two seats for logged-in games and two places for games logging in: four connections at most.
        await using var server = TestServer.Start(o => o with { MaxConnections = 2, MaxPendingConnections = 2, MaxConnectionsPerAddress = 2 });
        // Not declared with await using, because this client is closed halfway through to free its
        // place.
        var first = await server.ConnectAsync(IPAddress.Parse("127.0.0.1"));
        await first.RegisterAsync("first");
        await using var second = await server.ConnectAsync(IPAddress.Parse("127.0.0.1"));
        await second.RegisterAsync("second");
        // Two connections from this address are open, which is its cap, so the third is refused
        // although the server still has room.
        Assert.True(await Attack.RefusedAsync(server.Port, IPAddress.Parse("127.0.0.1")));
        await server.WaitForLogAsync("refused a connection from 127.0.0.1: 2 connections open from there");

        // These two never log in and so fill the two pending places. With the two seated games
        // that makes four, and a connection from a new address is now refused for the total.
        await using var elsewhere = await server.ConnectAsync(IPAddress.Parse("127.0.0.2"));
        await using var fourth = await server.ConnectAsync(IPAddress.Parse("127.0.0.3"));
        Assert.True(await Attack.RefusedAsync(server.Port, IPAddress.Parse("127.0.0.4")));
        await server.WaitForLogAsync("refused a connection from 127.0.0.4: 4 connections open");

        await first.DisposeAsync();
        // The server frees the place when it notices the close, not when the client closes, so
        // wait for its log line before connecting again.
        await server.WaitForLogAsync($"client {first.Id}: disconnected");
        await using var again = await server.ConnectAsync(IPAddress.Parse("127.0.0.1"));
        Assert.Equal("Welcome to the server!", again.WelcomeText);
    }

}

public class DescriptorTests
{
    /// <summary>
    /// Once a process has no free descriptors, accept fails while the connection stays waiting, and
    /// a loop that retries at once would burn the processor and fill the log.
    /// </summary>
    [Fact]
    public async Task DescriptorTable_NearlyFull_RefusesWithoutSpinningAndRecovers()
    {
        using var temporary = new TemporaryDirectory();
        // The server runs as its own process, because a limit of 160 open files would otherwise
        // hit the test runner as well.
        var (server, port, log) = await Attack.StartWithFilesAsync(160, temporary.Path);
        var clients = new List<Socket>();
        try
        {

            // 250 connections exceed both the cap of 60 and the 160 files, so the server meets its
            // limit however it spends its descriptors.
            for (var i = 0; i < 250; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                clients.Add(socket);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException error) when (error.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // Refused as it came: what the server does once it is out of descriptors.
                }
            }
            // Longer than a second, so the throttled refusal lines, one a second, have time to
            // appear.
            await Task.Delay(1500);
            Assert.False(server.HasExited, "the server died with its descriptor table full");
            int refusals;
            // The log is filled from another thread while the test runs, so it is read under its
            // lock.
            lock (log)
            {
                Assert.Contains(log, l => l.Contains("connections capped at 60: the process may open 160 files", StringComparison.Ordinal));
                // Connections that never log in make room for newer ones before they can fill the table: closed
                // as the oldest, or refused once it is full, a line a second either way.
                refusals = log.Count(l => l.Contains("refused a connection", StringComparison.Ordinal) || l.Contains("accept failed", StringComparison.Ordinal)
                    || l.Contains("closed to make room", StringComparison.Ordinal) || l.Contains("(pending_evicted)", StringComparison.Ordinal));
            }
            // At least one line shows that the limit was reached, and at most ten show that the
            // accept loop did not spin.
            Assert.InRange(refusals, 1, 10);

            foreach (var socket in clients)
                socket.Dispose();
            clients.Clear();
            // The server needs a moment to see the closed sockets and release their descriptors.
            // The log-in that follows is the proof of recovery.
            await Task.Delay(500);
            await using var late = await TestClient.ConnectAsync(port);
            await late.RegisterAsync("late");
        }
        finally
        {
            // Runs after a failed assertion too, so neither sockets nor the server process outlive
            // the test.
            foreach (var socket in clients)
                socket.Dispose();
            server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }

}

public class RegistrationLimitTests
{
    /// <summary>
    /// The allowance belongs to the address, not to the connection. Opening a new connection for
    /// each account does not renew it, and another address has its own.
    /// </summary>
    [Fact]
    public async Task Registrations_FromOneAddress_AreLimitedAndAnUnknownTokenCounts()
    {
        // With an interval of one hour nothing is refilled during the test, so the burst of 2 is
        // the whole allowance.
        await using var server = TestServer.Start(o => o with { RegistrationBurst = 2, RegistrationInterval = TimeSpan.FromHours(1) });
        await using var one = await server.ConnectAsync();
        await one.RegisterAsync("one");
        await using var two = await server.ConnectAsync();
        // An unknown token is answered with a new account, so it uses up the second and last
        // registration. Otherwise made-up tokens would be a way round the limit.
        Assert.Equal(ServerPackets.registrationComplite, await two.AuthenticateAsync("not a token of ours", "two"));

        await using var three = await server.ConnectAsync();
        // Sent by hand because the expected answer is a closed connection, not a completed
        // registration.
        await three.SendAsync(ClientPackets.registration, p =>
        {
            p.Write(0);
            p.Write("three");
        });

        Assert.True(await three.WaitClosedAsync());
        await server.WaitForLogAsync($"client {three.Id}: disconnected: closing: too many new accounts from this address");
        await using var back = await server.ConnectAsync();
        // Logging in to an existing account creates nothing, so it must still work from an address
        // whose allowance is spent.
        Assert.Equal(ServerPackets.authentificationComplite, await back.AuthenticateAsync(one.Token!, "one"));
        await using var elsewhere = await server.ConnectAsync(IPAddress.Parse("127.0.0.2"));
        await elsewhere.RegisterAsync("elsewhere");
    }

}

/// <summary>Who may speak for a client id over UDP.</summary>
public class UdpClaimTests
{
    /// <summary>
    /// Ids are used to claim a UDP address, so a client must not be able to work out its
    /// neighbour's id from its own.
    /// </summary>
    [Fact]
    public async Task ClientIds_OfConsecutiveConnections_AreNotConsecutive()
    {
        await using var server = TestServer.Start();
        var ids = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Each connection is closed before the next one opens, so the check for distinct ids
            // also covers places that were freed and used again.
            await using var client = await server.ConnectAsync();
            ids.Add(client.Id);
        }

        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Six ids give five neighbouring pairs, and one wide gap is enough. Asking it of each pair
        // would fail now and then, because ids without a pattern can fall close together by
        // chance.
        Assert.True(ids.Zip(ids.Skip(1)).Any(pair => Math.Abs((long)pair.Second - pair.First) > 1000), string.Join(", ", ids));
    }

    /// <summary>
    /// The first datagram naming an id must not decide where that player's traffic goes. The thief
    /// speaks first on purpose, and bob's own socket still has to win.
    /// </summary>
    [Fact]
    public async Task Udp_HelloForAKnownIdFromAnotherPortFirst_DoesNotCaptureTheOwnersDatagrams()
    {
        await using var server = TestServer.Start();
        await using var ann = await server.JoinAsync("ann");
        await using var bob = await server.ConnectAsync();
        await bob.RegisterAsync("bob");
        using var thief = TestClient.CreateUdpSocket();
        thief.Connect(IPAddress.Loopback, server.Port);
        // The hello that claims an address is just the client id as a four-byte integer, which
        // anyone who knows the id can send.
        thief.Send(BitConverter.GetBytes(bob.Id));
        // Lets the thief's hello reach the server before bob's, since two sockets give no
        // guarantee of order.
        await Task.Delay(100);
        await bob.StartUdpAsync();
        foreach (var player in new[] { ann, bob })
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        foreach (var player in new[] { ann, bob })
        {
            (await player.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        }
        (await bob.ReceiveSkippingAsync(ServerPackets.spawnPlayer)).Dispose();

        // Several positions are sent because a single datagram may be lost. One arriving at bob is
        // enough.
        for (var i = 0; i < 5; i++)
            ann.SendPosition(new Vector3(i, i, 0));
        // A position forged in bob's name. Bob himself sends none, so any position ann receives
        // later could only come from this one.
        thief.Send(TestClient.Datagram(bob.Id, ClientPackets.playerPosition, p =>
        {
            p.Write(new Vector3(7, 7, 7));
            p.Write(0f);
            p.Write(0f);
        }));

        Assert.NotNull(await bob.ReceiveDatagramAsync(ServerPackets.playerPosition));
        thief.ReceiveTimeout = 300;
        var buffer = new byte[256];
        // The receive must run into its 300 ms timeout, which is thrown as a SocketException:
        // nothing meant for bob went to the thief's port.
        Assert.Throws<SocketException>(() => thief.Receive(buffer));
        Assert.Null(await ann.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(200)));
        // One binding line in the log shows that the address was set once and not moved back and
        // forth between the two sockets.
        Assert.Single(server.Log, line => line.Contains($"client {bob.Id}: UDP address bound", StringComparison.Ordinal));
    }


    [Fact]
    public async Task Udp_HelloFromAnotherPortAlone_IsBoundOnceTheOwnersOwnHadItsTime()
    {
        // A router that maps ports: the game's UDP socket is not seen on its TCP connection's port.
        await using var server = TestServer.Start(o => o with { UdpBindGrace = TimeSpan.FromMilliseconds(200) });
        // The client's own UDP is never started, so no hello comes from the port the server would
        // prefer.
        await using var client = await server.ConnectAsync();
        await client.RegisterAsync("behind a router");
        using var udp = TestClient.CreateUdpSocket();
        udp.Connect(IPAddress.Loopback, server.Port);

        udp.Send(BitConverter.GetBytes(client.Id));

        // The server can bind only after the grace of 200 ms has passed without the owner's own
        // hello, and this single datagram must be enough for it.
        await server.WaitForLogAsync($"client {client.Id}: UDP address bound");
        udp.ReceiveTimeout = 5000;
        var buffer = new byte[256];
        var length = udp.Receive(buffer);
        using var test = new Packet(buffer[..length]);
        // The leading integer is read past; the second one holds the kind of packet.
        test.ReadInt();
        Assert.Equal(ServerPackets.udpTest, (ServerPackets)test.ReadInt());
    }
}

/// <summary>Messages no real game could send, refused instead of passed on.</summary>
public class PlausibilityTests
{
    /// <summary>
    /// The first value selects the case in the switch below, and the second is the counter the
    /// refusal must raise. The texts have to match the case labels exactly, or nothing would be
    /// sent.
    /// </summary>
    public static TheoryData<string, string> Implausible => new()
    {
        { "enemyDead 1000000000", "enemyDead:enemy_index" },
        { "enemyTakeDamage -5", "enemyTakeDamage:implausible_damage" },
        { "playerTakeDamage -1", "playerTakeDamage:implausible_damage" },
        { "shoot after die", "shoot:dead" },
        { "position after die", "" },
        { "respawn NaN", "respawn:implausible_position" },
        { "position NaN", "udp_implausible_position" },
        { "finish too early", "finish:finish_too_early" },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public async Task Race_ImplausibleMessage_IsRefusedNotRelayed(string what, string reason)
    {
        // The course is 1000 units long with 40 enemies. Index 3 is therefore valid, which leaves
        // the negative damage as the only fault in that case, and a finish right after the start
        // is far too early.
        await using var server = TestServer.Start(o => o with { Courses = TestServer.PlainCourses(1000, 40) });
        var (ann, bob) = await server.RacingPairAsync();
        // The pair arrives as a tuple, which cannot be declared with await using directly, so
        // these two variables exist only to dispose both clients at the end.
        await using var _ = ann;
        await using var __ = bob;
        void Position(Vector3 at) => ann.SendPosition(at);
        // The rival's notice shows that the server has processed the death. Without waiting for
        // it, the next message could still be judged as coming from a living plane, above all a
        // position, which travels by UDP.
        if (what.EndsWith("after die", StringComparison.Ordinal))
        {
            await ann.SendAsync(ClientPackets.die, p => p.Write("I died:("));
            (await bob.ReceiveAsync(ServerPackets.playerDied)).Dispose();
        }
        switch (what)
        {
            case "enemyDead 1000000000":
                await ann.SendAsync(ClientPackets.enemyDead, p => p.Write(1_000_000_000));
                break;
            case "enemyTakeDamage -5":
                await ann.SendAsync(ClientPackets.enemyTakeDamage, p =>
                {
                    p.Write(3);
                    p.Write(-5);
                });
                break;
            case "playerTakeDamage -1":
                await ann.SendAsync(ClientPackets.playerTakeDamage, p => p.Write(-1));
                break;
            case "shoot after die":
                await ann.SendAsync(ClientPackets.shoot, p => p.Write("Shot"));
                break;
            case "position after die":
                // A dead plane's positions are dropped without a word.
                for (var i = 0; i < 3; i++)
                    Position(new Vector3(1, i, 0));
                break;
            case "respawn NaN":
                // Comparisons with NaN are false, so a check that only asks whether a value is too
                // large would let it through. The second coordinate is finite but close to the
                // largest float.
                await ann.SendAsync(ClientPackets.respawn, p => p.Write(new Vector3(float.NaN, 1e38f, 0)));
                break;
            case "position NaN":
                Position(new Vector3(float.NaN, 1e38f, 0));
                break;
            case "finish too early":
                await ann.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
                break;
        }

        var until = DateTime.UtcNow + TestClient.Timeout;
        // A row whose reason has no text skips both the wait and the count; for it, only the
        // silence at the rival's end is checked.
        while (reason.Length > 0 && server.Refused(reason) == 0 && DateTime.UtcNow < until)
            await Task.Delay(10);
        if (reason.Length > 0)
            Assert.Equal(1, server.Refused(reason));
        await bob.ExpectNothingAsync(TimeSpan.FromMilliseconds(150));
        // Positions travel by UDP, so the quiet TCP connection checked above is not enough to show
        // that nothing was passed on.
        Assert.Null(await bob.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(100)));
    }

    /// <summary>
    /// Both ends of the range are tried: the largest integer is above the total of 5000, and -3 is
    /// below zero. Each counts as a refusal and the score stays at 100.
    /// </summary>
    [Fact]
    public async Task UpdateScore_BeyondWhatTheLevelsYield_IsRefused()
    {
        await using var server = TestServer.Start(o => o with { MaxTotalScore = 5000 });
        await using var client = await server.ConnectAsync();
        await client.RegisterAsync("greedy", 100);

        await client.SendAsync(ClientPackets.updateScore, p => p.Write(int.MaxValue));
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(-3));

        // Asked on the same connection after the two updates, so the answer comes once both have
        // been judged.
        var board = await client.LeaderboardAsync(10);
        Assert.Equal([("greedy", 100)], board.Top);
        Assert.Equal(2, server.Refused("updateScore:score_out_of_range"));
    }

}

public class SessionEndTests
{
    /// <summary>
    /// One client whose scene does not load must not hold up the others. He is told that he lost,
    /// and the session starts without him.
    /// </summary>
    [Fact]
    public async Task PrepareTimeout_PlayerWhoseSceneNeverLoaded_IsToldHeLost()
    {
        await using var server = TestServer.Start(o => o with { PrepareTimeout = TimeSpan.FromMilliseconds(300) });
        await using var ann = await server.JoinAsync("ann");
        await using var bob = await server.JoinAsync("bob");
        foreach (var player in new[] { ann, bob })
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        (await ann.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
        (await bob.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
        // Only ann reports that she is ready. Bob stays connected but silent until the 300 ms are
        // over.
        await ann.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));

        (await bob.ReceiveAsync(ServerPackets.lose)).Dispose();
        using var spawn = await ann.ReceiveAsync(ServerPackets.spawnPlayer);
        // Ann gets her spawn although bob never became ready, which shows that the race did start.
        Assert.Equal(ann.Id, spawn.ReadInt());
    }

    /// <summary>
    /// A racer whose connection stays open without a word would leave the rival waiting, so silence
    /// on both channels counts as death and ends his connection.
    /// </summary>
    [Fact]
    public async Task Race_MateSilentOnTcpAndUdp_IsTakenAsGone()
    {
        await using var server = TestServer.Start(o => o with { SilenceTimeout = TimeSpan.FromMilliseconds(500) });
        var (ann, bob) = await server.RacingPairAsync();
        await using var _ = ann;
        await using var __ = bob;
        using var talking = new CancellationTokenSource();
        // Ann sends a position every 50 ms, ten times within the silence limit, so only bob can
        // run into it. Stopping this task before the assertions would let ann fall silent too.
        var positions = Task.Run(async () =>
        {
            while (!talking.IsCancellationRequested)
            {
                ann.SendPosition(new Vector3(0, 1, 0));
                await Task.Delay(50);
            }
        });

        using var died = await ann.ReceiveSkippingAsync(ServerPackets.playerDied);
        Assert.Equal(bob.Id, died.ReadInt());
        Assert.True(await bob.WaitClosedAsync());
        Assert.False(ann.Closed);
        talking.Cancel();
        await positions;
    }

}

public class OperatorTests
{
    [Fact]
    public async Task Metrics_PageOn_ShowsPlayersSessionsAndRefusalsInPrometheusText()
    {
        // Port 0 lets the system pick a free one, so tests can run side by side. The chosen port
        // is read back from MetricsEndPoint.
        await using var server = TestServer.Start(o => o with { MetricsPort = 0 });
        await using var client = await server.JoinAsync("watched");
        await client.SendAsync(ClientPackets.play, p => p.Write(0));
        (await client.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
        // The session is still being prepared, so this finish is refused and gives the page a
        // counter with a known value of 1.
        await client.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
        while (server.Refused("finish:not_racing") == 0)
            await Task.Delay(10);

        using var http = new HttpClient();
        var page = await http.GetStringAsync($"http://{server.Server.MetricsEndPoint}/metrics");

        // The page is bound to the loopback address, so it is not reachable from other machines.
        Assert.Equal(IPAddress.Loopback, server.Server.MetricsEndPoint!.Address);
        // The line breaks are part of the check: without the last one, a value of 10 or 12 would
        // match as well.
        Assert.Contains("# TYPE updraft_players_online gauge\nupdraft_players_online 1\n", page);
        Assert.Contains("updraft_sessions 1\n", page);
        Assert.Contains("updraft_pending_connections 0\n", page);
        Assert.Contains("updraft_send_queued_bytes ", page);
        Assert.Contains("updraft_refusals_total{reason=\"finish:not_racing\"} 1\n", page);
        Assert.Contains("updraft_game_thread_busy_ratio ", page);
        await using var off = TestServer.Start();
        // With the default options no metrics port is opened at all.
        Assert.Null(off.Server.MetricsEndPoint);
    }

    /// <summary>
    /// Writing accounts makes the write-ahead log grow, and the periodic checkpoint has to cut it
    /// back to nothing.
    /// </summary>
    [Fact]
    public async Task WriteAheadLog_AfterABurstOfAccounts_IsTruncated()
    {
        // The checkpoint runs every 200 ms, and the burst is raised so that 50 accounts from one
        // address are not refused.
        await using var server = TestServer.Start(o => o with { CheckpointInterval = TimeSpan.FromMilliseconds(200), RegistrationBurst = 1000 });
        for (var i = 0; i < 50; i++)
        {
            await using var client = await server.ConnectAsync();
            await client.RegisterAsync($"p{i}");
        }
        // SQLite keeps its write-ahead log beside the database under this suffix. The file must
        // still exist after truncation, because FileInfo.Length throws for one that is gone.
        var wal = server.DatabasePath + "-wal";

        var until = DateTime.UtcNow + TestClient.Timeout;
        while (new FileInfo(wal).Length > 0 && DateTime.UtcNow < until)
            await Task.Delay(50);
        Assert.Equal(0, new FileInfo(wal).Length);
    }
}

/// <summary>
/// The class only carries the name and the setting. Test classes that join this collection do not
/// run in parallel with others, so their heap readings are not mixed with other tests' memory.
/// </summary>
[CollectionDefinition(nameof(HeapMeasurements), DisableParallelization = true)]
public sealed class HeapMeasurements;

/// <summary>Attacks on the seats: one account everywhere, connections that never log in, datagrams that pretend to be a player.</summary>
public class SeatAttackTests
{
    /// <summary>
    /// An account holds one seat however often it logs in: a new log-in takes the seat over and the
    /// older connection is closed. One token can therefore not fill the server.
    /// </summary>
    [Fact]
    public async Task OneAccount_LoggedInFromManyAddresses_HoldsOneSeatAndOthersStillLogIn()
    {
        // Only 20 seats against 40 log-ins with one token, so the server would be full if each
        // connection kept its seat.
        await using var server = TestServer.Start(o => o with { MaxConnections = 20 });
        await using var owner = await server.ConnectAsync(IPAddress.Parse("127.0.9.1"));
        var token = await owner.RegisterAsync("hog");
        var bystander = new Bystander(server, IPAddress.Parse("127.0.8.1"));
        var before = new List<double>();
        for (var i = 0; i < 15; i++)
            before.Add(await bystander.LogInAsync());

        // 8 addresses × 5 connections, all with the one token: more than the server has seats.
        var attackers = new List<TestClient>();
        for (var address = 0; address < 8; address++)
            for (var i = 0; i < 5; i++)
            {
                // Each of the 40 log-ins pushes out one connection, the first one the owner's and
                // the later ones their predecessor's, which makes 40 takeovers.
                var attacker = await server.ConnectAsync(IPAddress.Parse($"127.0.{10 + address}.{1 + i}"));
                Assert.Equal(ServerPackets.authentificationComplite, await attacker.AuthenticateAsync(token, "hog"));
                attackers.Add(attacker);
            }
        // The attacker holds what it took: the older connections it closed itself have gone.
        await Task.Delay(200);
        var during = new List<double>();
        for (var i = 0; i < 15; i++)
            during.Add(await bystander.LogInAsync());

        await using var watcher = await server.JoinAsync("watcher", from: IPAddress.Parse("127.0.7.1"));
        await watcher.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));
        var until = DateTime.UtcNow + TestClient.Timeout;
        while (watcher.LastOnline != 2 && DateTime.UtcNow < until)
            await Task.Delay(10);
        // The two are the shared account's one seat and the watcher. The count is polled because a
        // connection the bystander has just closed may take a moment to leave it.
        Assert.Equal(2, watcher.LastOnline);
        Assert.True(await owner.WaitClosedAsync());
        // All but the newest connection must have been closed, as the last log-in keeps the seat.
        foreach (var older in attackers.SkipLast(1))
            Assert.True(await older.WaitClosedAsync());
        Assert.False(attackers[^1].Closed);
        // The hog's forty, and the bystander's own when a log-in beats the close of its last connection.
        Assert.InRange(server.Refused("seat_taken_over"), 40, 40 + 30);
        // A takeover reuses the account's own seat, so the server never had to turn anyone away
        // for lack of one.
        Assert.Equal(0, server.Refused("seats_full"));
        // Log-ins of the others never fail (a refused one throws); how long they take beside the attack is the
        // load test's fairness run to measure, on a machine given to it.
        Console.WriteLine($"bystander log-in p50 {Bystander.Median(before):0.###} ms before, {Bystander.Median(during):0.###} ms during");
        foreach (var attacker in attackers)
            await attacker.DisposeAsync();
    }

    /// <summary>
    /// Connections that have not logged in have their own places, limited for each network. When
    /// the places are full, an old one makes way for a new one, so a flood cannot shut out real
    /// players.
    /// </summary>
    [Fact]
    public async Task PendingFlood_FromManyNetworks_NeverTakesTheSeatsNorStopsANewLogIn()
    {
        // 40 seats, 12 pending places and at most 4 of those for one network; the refusals checked
        // below follow from these three numbers.
        await using var server = TestServer.Start(o => o with { MaxConnections = 40, MaxPendingConnections = 12, MaxPendingPerNetwork = 4 });
        await using var seated = await server.JoinAsync("seated", from: IPAddress.Parse("127.0.1.1"));
        var bystander = new Bystander(server, IPAddress.Parse("127.0.2.1"));
        await bystander.LogInAsync();

        // Connections that never log in, from 6 networks: more than the places for games logging in.
        var flood = new List<Socket>();
        for (var network = 0; network < 6; network++)
            for (var i = 0; i < 6; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Binding the source address makes each group of six look like a network of its
                // own.
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.{20 + network}.0.{1 + i}"), 0));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, server.Port);
                }
                catch (SocketException)
                {
                }
                // Kept even if the connect was refused, so that each socket is disposed at the
                // end.
                flood.Add(socket);
            }
        await Task.Delay(200);

        // These log-ins arrive while the pending places are full, so each depends on an older
        // connection making way.
        for (var i = 0; i < 5; i++)
            await bystander.LogInAsync();
        await seated.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));
        (await seated.ReceiveSkippingAsync(ServerPackets.online)).Dispose();
        Assert.False(seated.Closed);
        // Each of the 6 networks opens 6 connections and is allowed 4, so 2 are refused each time:
        // 12 in all.
        Assert.Equal(12, server.Refused("pending_network_limit"));
        // The other 24 compete for 12 places, so at least 12 are pushed out. The bystander's
        // log-ins may push out more, hence no exact number.
        Assert.True(server.Refused("pending_evicted") >= 12, $"{server.Refused("pending_evicted")} evicted");
        foreach (var socket in flood)
            socket.Dispose();
    }

    /// <summary>
    /// Datagrams carry no proof of a live connection, so they must not keep a seat open. Only the
    /// client that speaks over TCP is spared.
    /// </summary>
    [Fact]
    public async Task Seat_HeardOnlyByDatagrams_IsClosedLikeASilentOne()
    {
        await using var server = TestServer.Start(o => o with { IdleTimeout = TimeSpan.FromMilliseconds(400) });
        await using var udpOnly = await server.JoinAsync("udp only");
        await using var talking = await server.JoinAsync("talking");
        using var hum = new CancellationTokenSource();
        var humming = Task.Run(async () =>
        {
            while (!hum.IsCancellationRequested)
            {
                // Both clients are equally busy, one message every 50 ms against a limit of 400
                // ms; the channel is the only difference between them.
                udpOnly.Udp.Send(BitConverter.GetBytes(udpOnly.Id));
                await talking.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));
                await Task.Delay(50);
            }
        });

        Assert.True(await udpOnly.WaitClosedAsync());
        await server.WaitForLogAsync($"client {udpOnly.Id}: disconnected: closing: nothing heard for 0.4 s");
        Assert.False(talking.Closed);
        hum.Cancel();
        await humming;
    }
}

/// <summary>
/// Attacks on the disk, the memory and the store's time, each beside a player who only wants the leaderboard. They
/// weigh the process's heap, and a thousand flooding accounts would starve the other tests' servers, so nothing
/// else runs meanwhile.
/// </summary>
[Collection(nameof(HeapMeasurements))]
public class StoreAttackTests
{
    /// <summary>
    /// Many accounts updating their scores at once must neither grow the database log without limit
    /// nor hold up other players. Updates that are overtaken before they are written are merged, so
    /// only the newest is stored.
    /// </summary>
    [Fact]
    public async Task ScoreFlood_FromManyAccounts_BoundsTheLogWritesTheNewestScoresAndLetsOthersIn()
    {
        const long WalLimit = 1 << 20;
        // The timed checkpoint is an hour away, so only the size limit can keep the log small. The
        // account limits are raised to let the thousand flooders register.
        await using var server = TestServer.Start(o => o with
        {
            MaxWalBytes = WalLimit,
            CheckpointInterval = TimeSpan.FromHours(1),
            NewAccountsPerNetworkPerMinute = 10_000,
            NewAccountsPerMinute = 10_000,
        });
        var flooders = await Attack.RegisterManyAsync(server, 1000, "flooder", 40);
        await using var bystander = await server.JoinAsync("bystander", from: IPAddress.Parse("127.0.5.1"));
        var newcomer = new Bystander(server, IPAddress.Parse("127.0.6.1"));
        await newcomer.LogInAsync();
        var wal = server.DatabasePath + "-wal";
        long walMost = 0;

        using (var stop = new CancellationTokenSource())
        {
            var flood = Attack.ScoreFloodAsync(flooders, stop.Token);
            for (var i = 0; i < 40; i++)
            {
                // The ordinary player's request runs in the middle of the flood. If the store were
                // blocked, it would time out here.
                await bystander.LeaderboardAsync(10);
                // Every fourth request a log-in as well; a refused one throws.
                if (i % 4 == 0)
                    await newcomer.LogInAsync();
                // The largest size seen is kept, because the log is cut back again and again and
                // its final size would hide a peak.
                walMost = Math.Max(walMost, new FileInfo(wal).Length);
                await Task.Delay(25);
            }
            stop.Cancel();
            await flood;
        }

        Console.WriteLine($"WAL at most {walMost} bytes; {server.Server.CoalescedScores} score updates coalesced");
        // The limit of 1 MiB gets another 1 MiB of tolerance for what is written before a
        // checkpoint takes effect, so 2,097,152 bytes are the most allowed.
        Assert.InRange(walMost, 0, WalLimit + (1 << 20));
        // The flood's scores must all be plausible. If they were refused, the log would stay small
        // for the wrong reason.
        Assert.Equal(0, server.Refused("updateScore:score_rise"));
        // Each account's newest total reaches the leaderboard; the older ones it replaced were never written.
        var until = DateTime.UtcNow + TestClient.Timeout;
        (List<(string Name, int Score)> Top, (string Name, int Score) Own, int Place) board;
        // Writing lags behind the flood, so the board is asked again until even the lowest of its
        // entries has reached 20 or the deadline passes.
        do
            board = await bystander.LeaderboardAsync(100);
        while (board.Top.Min(e => e.Score) < 20 && DateTime.UtcNow < until);
        Assert.True(board.Top.Min(e => e.Score) >= 20, $"the flooders' scores were not written: {board.Top.Min(e => e.Score)}");
        Assert.False(bystander.Closed);
        foreach (var flooder in flooders)
            await flooder.DisposeAsync();
    }

    /// <summary>
    /// A client that asks but never reads makes answers pile up in the server's memory. The budget
    /// covers all connections together, and those over their share are closed.
    /// </summary>
    [Fact]
    public async Task LeaderboardHoarders_ThatNeverRead_AreClosedWithinTheBudgetWhileOthersAreServed()
    {
        const long Budget = 2 << 20;
        // The budget is 2 MiB, small enough for fifty hoarders to reach within seconds.
        await using var server = TestServer.Start(o => o with
        {
            SendBudgetBytes = Budget,
            NewAccountsPerNetworkPerMinute = 10_000,
            NewAccountsPerMinute = 10_000,
        });
        // A leaderboard of a hundred long names: each answer is a few kilobytes.
        foreach (var filler in await Attack.RegisterManyAsync(server, 60, "filler-name", 60))
            await filler.DisposeAsync();
        var hoarders = new List<Socket>();
        var register = Attack.Frames(ClientPackets.registration, p =>
        {
            p.Write(0);
            p.Write("hoarder-name-abc");
        }, 1);
        var ask = Attack.Frames(ClientPackets.leaderboardTop, p => p.Write(100), 1);
        for (var i = 0; i < 50; i++)
        {
            // A plain socket, so that nothing reads the answers. With a tiny receive buffer the
            // system soon stops taking data, and the rest has to wait inside the server.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
            // Each hoarder comes from a different network, so limits on a single address or
            // network do not stop the test early.
            socket.Bind(new IPEndPoint(IPAddress.Parse($"127.70.{i}.1"), 0));
            await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            await socket.SendAsync(register);
            hoarders.Add(socket);
        }
        await using var bystander = await server.JoinAsync("bystander", from: IPAddress.Parse("127.0.5.1"));
        GC.Collect();
        // Taken once the hoarders are connected, so the difference measures queued answers and not
        // the cost of the connections.
        var memoryBefore = GC.GetTotalMemory(true);

        using var stop = new CancellationTokenSource();
        var asking = Task.WhenAll(hoarders.Select(socket => Task.Run(async () =>
        {
            // A hoarder stops asking when the server closes it or when the test ends. Both show up
            // as one of the exceptions caught below, and neither is a failure.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(ask, SocketFlags.None, stop.Token);
                    // A pause of 18 ms gives at most about 55 requests a second, below the usual
                    // limit of 60 messages, so it is the budget and not the rate that closes the
                    // hoarders.
                    await Task.Delay(18, stop.Token);
                }
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        })));
        long queuedMost = 0;
        var answered = new List<double>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(4);
        while (DateTime.UtcNow < until)
        {
            answered.AddRange(await Bystander.LeaderboardTimesAsync(bystander, 1));
            // Sampled repeatedly for four seconds, since the queue shrinks as soon as a hoarder is
            // closed.
            queuedMost = Math.Max(queuedMost, server.Server.QueuedSendBytes);
            await Task.Delay(10);
        }
        // Read without forcing a collection and before the flood stops, so it shows the heap under
        // load.
        var memoryDuring = GC.GetTotalMemory(false);
        stop.Cancel();
        await asking;

        Console.WriteLine($"hoarders: {server.Refused("send_budget")} closed over their share; at most {queuedMost} bytes waiting (budget {Budget}); "
            + $"live heap +{(memoryDuring - memoryBefore) >> 20} MiB; leaderboard p50 {Bystander.Median(answered):0.###} ms");
        Assert.True(server.Refused("send_budget") > 0, "no hoarder was closed");
        // A quarter above the budget is tolerated, 2.5 MiB in all, for answers added before a
        // connection is closed.
        Assert.InRange(queuedMost, 0, Budget + Budget / 4);
        // Four budgets plus 16 MiB, so 24 MiB: queued bytes cost more than their own size on the
        // heap, and the other traffic leaves garbage.
        Assert.InRange(memoryDuring - memoryBefore, long.MinValue, 4 * Budget + (16 << 20));
        Assert.False(bystander.Closed);
        Assert.NotEmpty(answered);
        foreach (var socket in hoarders)
            socket.Dispose();
    }
}

/// <summary>Races judged by the session level and the game's own rules, not by round numbers.</summary>
public class RaceJudgeTests
{
    /// <summary>
    /// Waits until a counter reaches the expected number, or until the deadline. It returns the
    /// count either way, so a failing assertion shows the number actually reached.
    /// </summary>
    static async Task<long> RefusedSoonAsync(TestServer server, string reason, long atLeast = 1)
    {
        var until = DateTime.UtcNow + TestClient.Timeout;
        while (server.Refused(reason) < atLeast && DateTime.UtcNow < until)
            await Task.Delay(10);
        return server.Refused(reason);
    }

    /// <summary>Counts the messages of a kind until none comes for <paramref name="quiet"/>; the client is not to be read after it.</summary>
    static async Task<int> CountAsync(TestClient client, ServerPackets wanted, TimeSpan quiet)
    {
        var count = 0;
        while (true)
        {
            // The quiet time starts anew for each message. WaitAsync gives up only the waiting:
            // the receive beneath it goes on and would swallow the client's next message, which is
            // why the client cannot be used afterwards.
            try
            {
                using var packet = await client.ReceiveAsync(wanted).WaitAsync(quiet);
                count++;
            }
            catch (TimeoutException)
            {
                return count;
            }
        }
    }

    /// <summary>
    /// The server judges races by the same level files the game plays, so a changed level shows up
    /// here first.
    /// </summary>
    [Fact]
    public void Courses_FromTheGamesOwnFiles_HaveTheirLengthsAndSharedEnemies()
    {
        var courses = CourseFiles.Load(new ServerOptions().LevelsDirectory, [1, 2, 3]);

        Assert.Equal((180f, 7), (courses[1].Length, courses[1].Enemies));
        Assert.Equal((220f, 12), (courses[2].Length, courses[2].Enemies));
        Assert.Equal((260f, 17), (courses[3].Length, courses[3].Enemies));
        // Enemy planes first, then the gunships, each with its own health, in the order the game numbers them.
        Assert.Equal([80, 80, 80, 80, 80, 80, 120], courses[1].EnemyHealth);
        var shortest = FlightRules.Game.ShortestFlight(courses[1]);
        // The length is 180 units, so 14 to 19 seconds mean an average of roughly 9.5 to 12.9
        // units a second.
        Assert.InRange(shortest.TotalSeconds, 14, 19);
    }

    /// <summary>
    /// Each row names a cheat, which selects a case below, and the refusal it must raise. Each case
    /// also checks the rival's side, because a refusal is worth little if the message was passed on
    /// anyway.
    /// </summary>
    [Theory]
    [InlineData("enemyDead for every index", "enemyDead:enemy_index")]
    [InlineData("an enemy killed twice", "enemyDead:enemy_dead")]
    [InlineData("300 shots at once", "shoot:shot_rate")]
    [InlineData("a respawn far away", "respawn:respawn_far")]
    [InlineData("a position jump", "udp_too_far")]
    [InlineData("a flight too fast, in small steps", "udp_too_far")]
    [InlineData("a hit harder than a bullet", "enemyTakeDamage:implausible_damage")]
    [InlineData("hits faster than bullets", "enemyTakeDamage:hit_rate")]
    [InlineData("a finish with no flight to the line", "finish:finish_far")]
    public async Task Race_CheatOnTheGamesOwnLevel_IsRefusedAndTheRivalSeesOnlyWhatAPlaneCouldDo(string cheat, string reason)
    {
        // The game's own levels and rules; the finish case flies a course short enough to be over in a test.
        await using var server = TestServer.Start(o => o with
        {
            Courses = cheat.StartsWith("a finish", StringComparison.Ordinal) ? TestServer.PlainCourses(12, 7) : null,
            Flight = FlightRules.Game,
        });
        var (ann, bob) = await server.RacingPairAsync();
        await using var _ = ann;
        await using var __ = bob;
        var quiet = TimeSpan.FromMilliseconds(300);
        switch (cheat)
        {
            case "enemyDead for every index":
                // The level has 7 enemies, so 249 of the 256 indexes do not exist. Of the 7 real
                // ones 3 are accepted and 4 are refused for the rate: 249 + 4 + 3 = 256.
                for (var i = 0; i < 256; i++)
                {
                    // A copy for each round, because the lambda would otherwise share the loop's
                    // own variable.
                    var index = i;
                    await ann.SendAsync(ClientPackets.enemyDead, p => p.Write(index));
                }
                Assert.Equal(249, await RefusedSoonAsync(server, reason, 249));
                // A plane rams a few enemies at once at the most; the rest are refused for the rate.
                Assert.Equal(3, await CountAsync(bob, ServerPackets.enemyDead, quiet));
                Assert.Equal(4, server.Refused("enemyDead:ram_rate"));
                break;
            case "an enemy killed twice":
                await ann.SendAsync(ClientPackets.enemyDead, p => p.Write(2));
                (await bob.ReceiveSkippingAsync(ServerPackets.enemyDead)).Dispose();
                // Bob reports the same enemy only after he was told of its death, so the server
                // has surely counted the first kill.
                await bob.SendAsync(ClientPackets.enemyDead, p => p.Write(2));
                // Damage to a dead enemy is refused under a reason of its own, so it needs its own
                // counter check below.
                await ann.SendAsync(ClientPackets.enemyTakeDamage, p =>
                {
                    p.Write(2);
                    p.Write(40);
                });
                Assert.Equal(1, await RefusedSoonAsync(server, reason));
                Assert.Equal(1, await RefusedSoonAsync(server, "enemyTakeDamage:enemy_dead"));
                Assert.Equal(0, await CountAsync(ann, ServerPackets.enemyDead, quiet));
                Assert.Equal(0, await CountAsync(bob, ServerPackets.enemyTakeDamage, quiet));
                break;
            case "300 shots at once":
                await ann.SendRawAsync(Attack.Frames(ClientPackets.shoot, p => p.Write("Shot"), 300));
                // A few shots may pass, as a plane could fire that many in the time. The bound
                // leaves room for 10 of 300, and the rival must see no more than 4.
                Assert.True(await RefusedSoonAsync(server, reason, 290) >= 290);
                Assert.InRange(await CountAsync(bob, ServerPackets.playerShot, quiet), 1, 4);
                break;
            case "a respawn far away":
                // Gives the server a last known place for the plane, against which the respawn is
                // then measured.
                ann.SendPosition(new Vector3(0, 2, 0));
                await ann.SendAsync(ClientPackets.die, p => p.Write("I died:("));
                (await bob.ReceiveSkippingAsync(ServerPackets.playerDied)).Dispose();
                await ann.SendAsync(ClientPackets.respawn, p => p.Write(new Vector3(99_999, 99_999, 0)));
                Assert.Equal(1, await RefusedSoonAsync(server, reason));
                // Where it truly was is fine, and that is the only plane the rival sees come back.
                await ann.SendAsync(ClientPackets.respawn, p => p.Write(new Vector3(0, 1, 0)));
                using (var spawn = await bob.ReceiveSkippingAsync(ServerPackets.spawnPlayer))
                {
                    Assert.Equal(ann.Id, spawn.ReadInt());
                    // The fields have to be read in the order they were written: id, name,
                    // position. The name is read only to reach the position.
                    spawn.ReadString();
                    Assert.Equal(new Vector3(0, 1, 0), spawn.ReadVector3());
                }
                break;
            case "a position jump":
                ann.SendPosition(new Vector3(0, 1, 0));
                // The first position must be accepted and passed on, so the jump is measured from
                // a known point and the rival's later silence has a meaning.
                Assert.NotNull(await bob.ReceiveDatagramAsync(ServerPackets.playerPosition));
                ann.SendPosition(new Vector3(0, 5_000, 0));
                Assert.Equal(1, await RefusedSoonAsync(server, reason));
                Assert.Null(await bob.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(200)));
                break;
            case "a flight too fast, in small steps":
                // 2 units every 10 ms is 200 units a second: each step alone might pass for datagrams that came bunched.
                for (var i = 1; i <= 60; i++)
                {
                    // The 60 steps add up to 120 units in little more than half a second, so the
                    // server has to judge the distance over time and not step by step.
                    ann.SendPosition(new Vector3(0, 2 * i, 0));
                    await Task.Delay(10);
                }
                // Half of the positions must be refused at least. An exact number would depend on
                // how punctual the 10 ms pauses are.
                Assert.True(await RefusedSoonAsync(server, reason, 30) >= 30);
                float highest = 0;
                // Reads what the rival was shown until nothing comes for 200 ms, and keeps the
                // greatest height.
                while (await bob.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(200)) is { } seen)
                    using (seen)
                    {
                        seen.ReadInt();
                        highest = Math.Max(highest, seen.ReadVector3().Y);
                    }
                // In about 0.7 s the fastest plane gets some 10 units; the server allows its margins on top, no more.
                Assert.InRange(highest, 2, 30);
                break;
            case "a hit harder than a bullet":
                await ann.SendAsync(ClientPackets.enemyTakeDamage, p =>
                {
                    // Enemy 1 exists and is alive, which leaves the damage of 500 as the only
                    // reason to refuse.
                    p.Write(1);
                    p.Write(500);
                });
                Assert.Equal(1, await RefusedSoonAsync(server, reason));
                Assert.Equal(0, await CountAsync(bob, ServerPackets.enemyTakeDamage, quiet));
                break;
            case "hits faster than bullets":
                // Ten hits at once on the gunship (120 health): three bullets can be in flight, so three land.
                for (var i = 0; i < 10; i++)
                    await ann.SendAsync(ClientPackets.enemyTakeDamage, p =>
                    {
                        // Index 6 is the last of the 7 enemies. Ten hits of 10 make 100 of its 120
                        // health, so it would survive them all, and the 7 refusals can only come
                        // from the rate.
                        p.Write(6);
                        p.Write(10);
                    });
                Assert.Equal(7, await RefusedSoonAsync(server, reason, 7));
                Assert.Equal(3, await CountAsync(bob, ServerPackets.enemyTakeDamage, quiet));
                break;
            case "a finish with no flight to the line":
                // Long enough for the flight, but the plane never came near the line.
                await Task.Delay(FlightRules.Game.ShortestFlight(Course.Plain(1, 12, 0)) + TimeSpan.FromMilliseconds(200));
                await ann.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
                Assert.Equal(1, await RefusedSoonAsync(server, reason));
                // The rival must not be told that he lost, or the refused finish would still have
                // decided the race.
                Assert.Equal(0, await CountAsync(bob, ServerPackets.lose, quiet));
                break;
        }
        // A refused message costs the cheat nothing but the message: one implausible value does
        // not end the connection.
        Assert.False(ann.Closed);
    }

    /// <summary>
    /// The counterpart to the cheats above: a plane at the highest speed the rules permit must
    /// never be refused, or honest players would lose.
    /// </summary>
    [Fact]
    public async Task Race_FlownAtTheFastestClimb_FinishesAndWins()
    {
        await using var server = TestServer.Start(o => o with { Courses = TestServer.PlainCourses(12, 0), Flight = FlightRules.Game });
        var (ann, bob) = await server.RacingPairAsync();
        await using var _ = ann;
        await using var __ = bob;

        // Keys and stick full up, behind the leader: the fastest the game lets a plane climb.
        var climb = FlightRules.Game.ClimbSpeed;
        var started = Stopwatch.GetTimestamp();
        float y = 0;
        while (y < 12)
        {
            await Task.Delay(20);
            // The height comes from the time that has really passed, so a late timer cannot make
            // the plane too fast. It stops at 12.2, just past the line at 12.
            y = MathF.Min(12.2f, climb * (float)Stopwatch.GetElapsedTime(started).TotalSeconds);
            ann.SendPosition(new Vector3(-1, y, 0), climb);
        }
        // The last position goes by UDP and the finish by TCP, with no order between them. The
        // pause lets the position arrive first.
        await Task.Delay(100);
        await ann.SendAsync(ClientPackets.finish, p => p.Write("Finished"));

        (await ann.ReceiveSkippingAsync(ServerPackets.win)).Dispose();
        (await bob.ReceiveSkippingAsync(ServerPackets.lose)).Dispose();
        Assert.Equal(0, server.Refused("udp_too_far"));
    }

    /// <summary>
    /// A score may rise by one level's worth plus a little for each second, and the allowance
    /// belongs to the account.
    /// </summary>
    [Fact]
    public async Task UpdateScore_RisingFasterThanLevelsOrFalling_IsRefusedAndTheBestKept()
    {
        await using var server = TestServer.Start(o => o with { MaxLevelScore = 1000, ScorePerSecond = 10 });
        await using var client = await server.ConnectAsync();
        await client.RegisterAsync("climber", 100);

        // Starting from 100 with 1000 to spend: 900 uses 800, five million is refused as a rise,
        // 50 is refused as a fall, and 1,050 uses 150 more. About 50 are left, plus 10 for each
        // second.
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(900));
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(5_000_000));
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(50));
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(1_050));

        var board = await client.LeaderboardAsync(10);
        Assert.Equal([("climber", 1_050)], board.Top);
        Assert.Equal(1, server.Refused("updateScore:score_rise"));
        Assert.Equal(1, server.Refused("updateScore:score_fell"));
        // A log-in claiming far more than the time since could give keeps the best instead; and logging in
        // again does not bring back the level's worth already spent.
        await using var again = await server.ConnectAsync();
        Assert.Equal(ServerPackets.authentificationComplite, await again.AuthenticateAsync(client.Token!, "climber", 9_000_000));
        Assert.Equal(1, server.Refused("login_score_rise"));
        // From 1,050 to 2,000 is a rise of 950. A fresh allowance would cover it, so the refusal
        // shows that the new log-in did not renew it.
        await again.SendAsync(ClientPackets.updateScore, p => p.Write(2_000));
        Assert.Equal([("climber", 1_050)], (await again.LeaderboardAsync(10)).Top);
        Assert.Equal(2, server.Refused("updateScore:score_rise"));
    }
}

/// <summary>New accounts in floods, and names anyone may repeat.</summary>
public class AccountAttackTests
{
    /// <summary>
    /// Two caps are reached in turn: 3 new accounts a minute from one network, then 5 on the whole
    /// server.
    /// </summary>
    [Fact]
    public async Task NewAccounts_OverTheNetworkAndGlobalCaps_AreRefusedAndAnUnknownTokenCounts()
    {
        await using var server = TestServer.Start(o => o with { NewAccountsPerNetworkPerMinute = 3, NewAccountsPerMinute = 5 });
        for (var i = 0; i < 2; i++)
        {
            await using var client = await server.ConnectAsync(IPAddress.Parse($"127.0.50.{1 + i}"));
            await client.RegisterAsync($"net{i}");
        }
        // The unknown token is the network's third new account, so the next registration from
        // there is refused although its address is new.
        await using (var unknown = await server.ConnectAsync(IPAddress.Parse("127.0.50.3")))
            Assert.Equal(ServerPackets.registrationComplite, await unknown.AuthenticateAsync("no such token", "lost"));
        await using var fourth = await server.ConnectAsync(IPAddress.Parse("127.0.50.4"));
        await fourth.SendAsync(ClientPackets.registration, p =>
        {
            p.Write(0);
            p.Write("fourth");
        });
        Assert.True(await fourth.WaitClosedAsync());
        Assert.Equal(1, server.Refused("registration_network_rate"));

        // Two accounts from two other networks bring the total to 5. The refused one must not have
        // counted, or the second of these would fail.
        for (var i = 0; i < 2; i++)
        {
            await using var client = await server.ConnectAsync(IPAddress.Parse($"127.0.{60 + i}.1"));
            await client.RegisterAsync($"elsewhere{i}");
        }
        await using var sixth = await server.ConnectAsync(IPAddress.Parse("127.0.62.1"));
        // The sixth network has made no account yet, so only the server-wide cap can refuse it. An
        // unknown token is used again, to show that it counts there too.
        await sixth.SendAsync(ClientPackets.authentification, p =>
        {
            p.Write("nor this one");
            p.Write(0);
            p.Write("sixth");
        });
        Assert.True(await sixth.WaitClosedAsync());
        Assert.Equal(1, server.Refused("registration_global_rate"));
    }

    /// <summary>
    /// A name that others share gets a tag, so that players can be told apart. The tag belongs to
    /// the display only and never reaches the stored name.
    /// </summary>
    [Fact]
    public async Task Leaderboard_RepeatedAndBlankNames_ShowAStableTagAndWhatWasSentIsKept()
    {
        await using var server = TestServer.Start();
        var tokens = new Dictionary<string, string>();
        var score = 500;
        foreach (var name in new[] { "Ann", "ann ", "  ", "solo" })
        {
            await using var client = await server.ConnectAsync();
            // The score is lowered before it is used, so the four accounts get 400, 300, 200 and
            // 100 and stand on the board in the order of the list.
            tokens[name] = await client.RegisterAsync(name, score -= 100);
        }
        await using var reader = await server.ConnectAsync();
        await reader.AuthenticateAsync(tokens["solo"], "solo", 100);

        var first = (await reader.LeaderboardAsync(10)).Top.Select(e => e.Name).ToList();
        Assert.Matches(@"^Ann #[0-9A-Z]{5}$", first[0]);
        // Two spaces before the tag: one is the trailing space the player sent, which is kept. The
        // name still counts as a repeat of "Ann", regardless of case and outer spaces.
        Assert.Matches(@"^ann  #[0-9A-Z]{5}$", first[1]);
        Assert.Matches(@"^Pilot #[0-9A-Z]{5}$", first[2]);
        Assert.Equal("solo", first[3]);
        // The last five characters are the tag, and they must differ among the three, or equal
        // names would still look alike.
        Assert.Equal(3, first.Take(3).Select(n => n[^5..]).Distinct().Count());
        // The blank one logs in again: the same tag, and the name as it was sent stays stored.
        await using (var blank = await server.ConnectAsync())
            Assert.Equal(ServerPackets.authentificationComplite, await blank.AuthenticateAsync(tokens["  "], "  ", 300));
        Assert.Equal(first, (await reader.LeaderboardAsync(10)).Top.Select(e => e.Name).ToList());
        // Opens the server's database a second time to look at the stored name itself rather than
        // at what the board makes of it.
        using var store = AccountStore.Open(server.DatabasePath);
        Assert.Equal("  ", store.FindByToken(tokens["  "])!.Nickname);
    }

    [Fact]
    public async Task Race_PlayerWithABlankName_IsAnnouncedAsPilotWithItsTag()
    {
        await using var server = TestServer.Start();
        await using var blank = await server.JoinAsync(" ");
        await using var named = await server.JoinAsync("named");
        foreach (var player in new[] { blank, named })
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        foreach (var player in new[] { blank, named })
        {
            (await player.ReceiveAsync(ServerPackets.prepareSession)).Dispose();
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        }
        var names = new Dictionary<int, string>();
        for (var i = 0; i < 2; i++)
        {
            using var spawn = await named.ReceiveSkippingAsync(ServerPackets.spawnPlayer);
            // The two spawns may arrive in either order, so the names are filed by client id.
            names[spawn.ReadInt()] = spawn.ReadString();
        }

        Assert.Matches(@"^Pilot #[0-9A-Z]{5}$", names[blank.Id]);
        Assert.Equal("named", names[named.Id]);
    }
}

/// <summary>The server process itself: a graceful stop on SIGTERM, and both address families.</summary>
public class ProcessTests
{
    /// <summary>
    /// Starts the built server the way an operator would. Its log is read from standard error, and
    /// ArgumentList passes each argument as it is, so paths with spaces need no quoting.
    /// </summary>
    static Process StartServer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updraft.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// A stop request must not cut off a running race: new games are refused, the race is played to
    /// its verdict, the accounts are written and the process ends with code 0.
    /// </summary>
    [Fact]
    public async Task Sigterm_DuringARace_RefusesNewGamesLetsTheRaceEndFlushesAndExitsZero()
    {
        using var temporary = new TemporaryDirectory();
        // A course whose finish is at the start, so the race can end at once; the game's own templates beside it.
        var levels = Path.Combine(temporary.Path, "levels");
        Directory.CreateDirectory(Path.Combine(levels, "templates"));
        File.WriteAllText(Path.Combine(levels, "Level_1_MP.json"), """{ "name": "Level_1_MP", "length": 0, "enemies": [] }""");
        foreach (var template in Directory.GetFiles(Path.Combine(new ServerOptions().LevelsDirectory, "templates")))
            File.Copy(template, Path.Combine(levels, "templates", Path.GetFileName(template)));
        var logFile = Path.Combine(temporary.Path, "log", "server.log");
        var database = Path.Combine(temporary.Path, "accounts.db");
        // With port 0 the system picks a free port, which the test then reads from the log. A
        // drain of 20 s is the longest the server waits for the race.
        using var server = StartServer("--port", "0", "--db", database, "--levels", "1", "--levels-dir", levels, "--drain", "20", "--log-file", logFile);
        var lines = new List<string>();
        var port = 0;
        while (port == 0)
        {
            // A null line means the stream has ended, so the server has exited. This is reported
            // at once instead of waiting for a port that will not come.
            var line = await server.StandardError.ReadLineAsync().WaitAsync(TestClient.Timeout) ?? throw new IOException("the server ended early");
            lines.Add(line);
            if (Attack.Listening().Match(line) is { Success: true } listening)
                port = int.Parse(listening.Groups[1].Value);
        }
        // The output must be read on, or its pipe would fill and block the server. From here on
        // two threads use the list, so it is locked.
        var reading = Task.Run(async () =>
        {
            while (await server.StandardError.ReadLineAsync() is { } line)
                lock (lines)
                    lines.Add(line);
        });

        // A full session of four starts at once.
        var players = new List<TestClient>();
        for (var i = 0; i < 4; i++)
        {
            var player = await TestClient.ConnectAsync(port);
            await player.RegisterAsync($"p{i}");
            await player.StartUdpAsync();
            players.Add(player);
        }
        foreach (var player in players)
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        foreach (var player in players)
        {
            (await player.ReceiveSkippingAsync(ServerPackets.prepareSession)).Dispose();
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        }
        (await players[0].ReceiveSkippingAsync(ServerPackets.spawnPlayer)).Dispose();

        // Process.Kill would end the server without a chance to clean up, so the signal is sent
        // with the system's kill command.
        using (var signal = Process.Start("kill", ["-TERM", server.Id.ToString()]))
            await signal.WaitForExitAsync();
        var until = DateTime.UtcNow + TestClient.Timeout;
        while (DateTime.UtcNow < until && !Snapshot(lines).Any(l => l.Contains("stopping: no more log-ins; waiting up to 20 s for 1 running race(s) to end", StringComparison.Ordinal)))
            await Task.Delay(20);
        Assert.Contains(Snapshot(lines), l => l.Contains("waiting up to 20 s for 1 running race(s)", StringComparison.Ordinal));
        // The log already says that the server is stopping, so a new connection must fail at the
        // socket while the race goes on.
        await Assert.ThrowsAnyAsync<SocketException>(() => TestClient.ConnectAsync(port));
        Assert.False(server.HasExited, string.Join("\n", Snapshot(lines)));

        // The race goes on to its verdict; then the server stops by itself.
        int toStart;
        // The countdown is followed down to 0, because a finish sent before the race starts would
        // be refused.
        do
        {
            // The continuation replaces a bare timeout with one that carries the server's log,
            // which is needed to see why the countdown stopped.
            using var ready = await players[0].ReceiveSkippingAsync(ServerPackets.getReady).WaitAsync(TestClient.Timeout)
                .ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : throw new TimeoutException(string.Join("\n", Snapshot(lines))));
            toStart = ready.ReadInt();
        }
        while (toStart != 0);
        // The winner's plane was seen at the line just before.
        players[0].SendPosition(new Vector3(-3, 0.5f, 0));
        // Lets the position sent by UDP arrive before the finish, which takes the other channel.
        await Task.Delay(100);
        await players[0].SendAsync(ClientPackets.finish, p => p.Write("Finished"));
        (await players[0].ReceiveSkippingAsync(ServerPackets.win)).Dispose();
        (await players[1].ReceiveSkippingAsync(ServerPackets.lose)).Dispose();
        await server.WaitForExitAsync().WaitAsync(TestClient.Timeout);
        // The reader ends when the process closes its output. After that the list is complete and
        // needs no lock.
        await reading;

        Assert.Equal(0, server.ExitCode);
        Assert.Contains(lines, l => l.Contains("stopping: no race running", StringComparison.Ordinal));
        Assert.Contains("stopping: no race running", File.ReadAllText(logFile));
        // Opened after the process has gone, so the four accounts are read from what was really
        // written to disk.
        using var store = AccountStore.Open(database);
        Assert.Equal(4, store.Count());
        foreach (var player in players)
            await player.DisposeAsync();
    }

    /// <summary>
    /// Copies the list under its lock, because the reader may add a line while an assertion walks
    /// through it.
    /// </summary>
    static List<string> Snapshot(List<string> lines)
    {
        lock (lines)
            return lines.ToList();
    }

    [Fact]
    public async Task BindAny_OfBothFamilies_WelcomesIPv4AndIPv6Games()
    {
        // On a machine without working IPv6 the test returns early and counts as passed, without
        // having checked anything.
        if (!Socket.OSSupportsIPv6 || !CanBindIPv6Loopback())
            return;
        await using var server = TestServer.Start(o => o with { BindAddress = IPAddress.IPv6Any });

        await using var four = await server.ConnectAsync();
        await four.RegisterAsync("four");
        // The IPv6 game is a plain socket that sends one registration and does not wait for the
        // answer, so the board is polled until its entry appears.
        using var six = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        await six.ConnectAsync(IPAddress.IPv6Loopback, server.Port);
        await six.SendAsync(Attack.Frames(ClientPackets.registration, p =>
        {
            p.Write(0);
            p.Write("six");
        }, 1));

        await server.WaitForLogAsync("connected from [::1]");
        var board = await four.LeaderboardAsync(10);
        var until = DateTime.UtcNow + TestClient.Timeout;
        while (board.Top.Count < 2 && DateTime.UtcNow < until)
            board = await four.LeaderboardAsync(10);
        Assert.Contains(("six", 0), board.Top);
        // The IPv4 game must be logged in its plain form. On a socket for both families it arrives
        // mapped into IPv6, which would break limits and searches by address.
        await server.WaitForLogAsync("connected from 127.0.0.1");
    }

    /// <summary>
    /// The system can support IPv6 in principle and still have no loopback address for it, so a
    /// real bind to any free port decides.
    /// </summary>
    static bool CanBindIPv6Loopback()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

public class LogBoundTests
{
    /// <summary>
    /// The newest lines are in the file itself and the previous ones in a copy ending in ".1", so
    /// the log takes at most twice its size on disk.
    /// </summary>
    [Fact]
    public void LogFile_WrittenPastItsSize_IsRotatedAndNeverGrowsBeyondIt()
    {
        using var temporary = new TemporaryDirectory();
        var path = Path.Combine(temporary.Path, "server.log");
        var file = new RotatingFile(path, 4096);

        // A thousand lines of about 50 bytes make more than ten times the limit, so the file is
        // rotated many times over.
        for (var i = 0; i < 1000; i++)
            file.WriteLine($"line {i} of a log that an attacker would like to fill");

        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        // The last line must be in the current file, which shows that rotating loses nothing at
        // the newest end.
        Assert.EndsWith("line 999 of a log that an attacker would like to fill", File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public async Task ConnectionLines_OfAFloodOfConnections_AreThrottledWithTheirCount()
    {
        // The caps for an address and a network are raised so that all 60 connections are accepted
        // and only the logging is limited.
        await using var server = TestServer.Start(o => o with { ConnectionLinesPerSecond = 5, MaxConnectionsPerAddress = 1000, MaxConnectionsPerNetwork = 1000 });
        for (var i = 0; i < 60; i++)
        {
            await using var client = await server.ConnectAsync();
        }

        await server.WaitForLogAsync("more lines (connected) in the last second");
        // Between 5 lines, one second's allowance, and 20, which is four seconds' worth. The colon
        // in the search leaves out the summary line.
        Assert.InRange(server.Log.Count(l => l.Contains(": connected from", StringComparison.Ordinal)), 5, 20);
    }
}

public class PendingUnderDescriptorLimitTests
{
    /// <summary>
    /// When files are scarce, pending connections get only a small share of them, so a flood can
    /// use up neither the descriptors nor the seats of real players.
    /// </summary>
    [Fact]
    public async Task PendingFlood_WithFewDescriptors_NeverKeepsAPlayerFromLoggingIn()
    {
        using var temporary = new TemporaryDirectory();
        var (server, port, log) = await Attack.StartWithFilesAsync(200, temporary.Path);
        var flood = new List<Socket>();
        try
        {
            Assert.Contains(log, l => l.Contains("connections capped at 100: the process may open 200 files", StringComparison.Ordinal));
            await using var seated = await TestClient.ConnectAsync(port, from: IPAddress.Parse("127.0.1.1"));
            await seated.RegisterAsync("seated");

            // More connections that never log in than the 20 places for them, from many networks, again and again.
            for (var wave = 0; wave < 3; wave++)
            {
                // Each wave opens 60 connections against 20 places, and the sockets of earlier
                // waves are kept. Over three waves that is 180, more than the cap of 100 for the
                // whole server.
                for (var i = 0; i < 60; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // Each connection has its own network, so no limit on a single network helps
                    // the server here.
                    socket.Bind(new IPEndPoint(IPAddress.Parse($"127.{100 + i}.{wave}.1"), 0));
                    try
                    {
                        await socket.ConnectAsync(IPAddress.Loopback, port);
                    }
                    catch (SocketException)
                    {
                    }
                    flood.Add(socket);
                }
                // The newcomer arrives while the whole flood is still open, and has to be let in
                // and registered in each wave.
                await using var newcomer = await TestClient.ConnectAsync(port, from: IPAddress.Parse($"127.0.2.{1 + wave}"));
                await newcomer.RegisterAsync($"newcomer{wave}");
            }

            await seated.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));
            (await seated.ReceiveSkippingAsync(ServerPackets.online)).Dispose();
            Assert.False(seated.Closed);
            Assert.False(server.HasExited);
            // The log line shows that room was made by closing pending connections, so the flood
            // really did fill the 20 places.
            lock (log)
                Assert.Contains(log, l => l.Contains("closed to make room: 20 connections logging in", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
            server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }
}
