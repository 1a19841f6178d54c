using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

public class SessionTests
{
    /// <summary>Presses Play for every player and waits until each has been told the level; returns it.</summary>
    static async Task<int> MatchAsync(params TestClient[] players)
    {
        foreach (TestClient player in players)
            await player.SendAsync(ClientPackets.play, p => p.Write(player.Id % 3));
        var levels = new List<int>();
        foreach (TestClient player in players)
        {
            using Packet prepare = await player.ReceiveAsync(ServerPackets.prepareSession);
            levels.Add(prepare.ReadInt());
        }
        Assert.Single(levels.Distinct());
        return levels[0];
    }

    /// <summary>Loads the session on every client and runs the countdown to 0.</summary>
    static async Task RaceAsync(params TestClient[] players)
    {
        await MatchAsync(players);
        foreach (TestClient player in players)
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        foreach (TestClient player in players)
        {
            for (int i = 0; i < players.Length; i++)
                (await player.ReceiveAsync(ServerPackets.spawnPlayer)).Dispose();
            int toStart;
            do
            {
                using Packet ready = await player.ReceiveAsync(ServerPackets.getReady);
                toStart = ready.ReadInt();
            }
            while (toStart != 0);
        }
    }

    [Fact]
    public async Task Session_TwoPlayers_RunsFromPlayToTheVerdict()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient ann = await server.JoinAsync("ann");
        await using TestClient bob = await server.JoinAsync("bob");

        Assert.Equal(1, await MatchAsync(ann, bob));
        await ann.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        await bob.ExpectNothingAsync(TimeSpan.FromMilliseconds(100));
        await bob.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));

        foreach (TestClient player in new[] { ann, bob })
        {
            var spawned = new List<(int Id, string Name, int Plane)>();
            for (int i = 0; i < 2; i++)
            {
                using Packet spawn = await player.ReceiveAsync(ServerPackets.spawnPlayer);
                int id = spawn.ReadInt();
                string name = spawn.ReadString();
                spawn.ReadVector3();
                spawn.ReadQuaternion();
                spawned.Add((id, name, spawn.ReadInt()));
            }
            Assert.Equal([(ann.Id, "ann", ann.Id % 3), (bob.Id, "bob", bob.Id % 3)], spawned.OrderBy(s => s.Id == bob.Id));
            var countdown = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                using Packet ready = await player.ReceiveAsync(ServerPackets.getReady);
                countdown.Add(ready.ReadInt());
            }
            Assert.Equal([2, 1, 0], countdown);
        }

        ann.SendPosition(new Vector3(1, 2, 3), verticalSpeed: 4, horizontalSpeed: 6);
        using (Packet position = await bob.ReceiveDatagramAsync(ServerPackets.playerPosition) ?? throw new TimeoutException("no position"))
        {
            Assert.Equal(ann.Id, position.ReadInt());
            Assert.Equal(new Vector3(1, 2, 3), position.ReadVector3());
            Assert.Equal(4f, position.ReadFloat());
            Assert.Equal(6f, position.ReadFloat());
        }

        await ann.SendAsync(ClientPackets.shoot, p => p.Write("Shot"));
        await ann.SendAsync(ClientPackets.playerTakeDamage, p => p.Write(40));
        await ann.SendAsync(ClientPackets.enemyTakeDamage, p =>
        {
            p.Write(5);
            p.Write(40);
        });
        await ann.SendAsync(ClientPackets.enemyDead, p => p.Write(6));
        await ann.SendAsync(ClientPackets.die, p => p.Write("I died:("));
        await ann.SendAsync(ClientPackets.respawn, p => p.Write(new Vector3(0, 5, 0)));
        using (Packet shot = await bob.ReceiveAsync(ServerPackets.playerShot))
        {
            Assert.Equal(ann.Id, shot.ReadInt());
        }
        using (Packet damage = await bob.ReceiveAsync(ServerPackets.playerTakeDamage))
        {
            Assert.Equal((ann.Id, 40), (damage.ReadInt(), damage.ReadInt()));
        }
        using (Packet enemy = await bob.ReceiveAsync(ServerPackets.enemyTakeDamage))
        {
            Assert.Equal((5, 40), (enemy.ReadInt(), enemy.ReadInt()));
        }
        using (Packet enemyDead = await bob.ReceiveAsync(ServerPackets.enemyDead))
        {
            Assert.Equal(6, enemyDead.ReadInt());
        }
        using (Packet died = await bob.ReceiveAsync(ServerPackets.playerDied))
        {
            Assert.Equal(ann.Id, died.ReadInt());
        }
        foreach (TestClient player in new[] { ann, bob })
        {
            using Packet respawned = await player.ReceiveAsync(ServerPackets.spawnPlayer);
            Assert.Equal(ann.Id, respawned.ReadInt());
            Assert.Equal("ann", respawned.ReadString());
            Assert.Equal(new Vector3(0, 5, 0), respawned.ReadVector3());
        }

        await bob.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
        using (Packet win = await bob.ReceiveAsync(ServerPackets.win))
        {
        }
        using (Packet lose = await ann.ReceiveAsync(ServerPackets.lose))
        {
        }
        await ann.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
        await ann.ExpectNothingAsync(TimeSpan.FromMilliseconds(100));
    }

    [Fact]
    public async Task Session_PlayerDisconnects_TheOthersAreToldHeDied()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient ann = await server.JoinAsync("ann");
        TestClient bob = await server.JoinAsync("bob");
        await RaceAsync(ann, bob);

        await bob.DisposeAsync();

        using Packet died = await ann.ReceiveAsync(ServerPackets.playerDied);
        Assert.Equal(bob.Id, died.ReadInt());
        await ann.SendAsync(ClientPackets.finish, p => p.Write("Finished"));
        using Packet win = await ann.ReceiveAsync(ServerPackets.win);
    }

    [Fact]
    public async Task Matchmaking_FourWaiting_StartAtOnceWithoutTheGroupWait()
    {
        await using TestServer server = TestServer.Start(o => o with { GroupWait = TimeSpan.FromHours(1), SoloWait = TimeSpan.FromHours(1) });
        var players = new List<TestClient>();
        for (int i = 0; i < 5; i++)
        {
            players.Add(await server.JoinAsync($"p{i}"));
        }

        await MatchAsync([.. players.Take(4)]);
        await players[4].SendAsync(ClientPackets.play, p => p.Write(0));

        await players[4].ExpectNothingAsync(TimeSpan.FromMilliseconds(200));
        foreach (TestClient player in players)
            await player.DisposeAsync();
    }

    [Fact]
    public async Task Matchmaking_LonePlayer_RacesAloneOnTheConfiguredLevelsInTurn()
    {
        await using TestServer server = TestServer.Start(o => o with { Levels = [2, 3] });
        await using TestClient first = await server.JoinAsync("first");
        await using TestClient second = await server.JoinAsync("second");

        Assert.Equal(2, await MatchAsync(first));
        Assert.Equal(3, await MatchAsync(second));
    }

    [Fact]
    public async Task Session_RespawnWhileAlive_IsIgnored()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient ann = await server.JoinAsync("ann");
        await using TestClient bob = await server.JoinAsync("bob");
        await RaceAsync(ann, bob);

        await ann.SendAsync(ClientPackets.respawn, p => p.Write(new Vector3(0, 1, 0)));

        await bob.ExpectNothingAsync(TimeSpan.FromMilliseconds(150));
    }
}

/// <summary>Datagrams that break the rules never reach another player, and each refusal is logged with the client id.</summary>
public class DatagramTests
{
    static async Task<(TestClient Ann, TestClient Bob)> RacingPairAsync(TestServer server)
    {
        TestClient ann = await server.JoinAsync("ann");
        TestClient bob = await server.JoinAsync("bob");
        foreach (TestClient player in new[] { ann, bob })
            await player.SendAsync(ClientPackets.play, p => p.Write(0));
        foreach (TestClient player in new[] { ann, bob })
        {
            using Packet prepare = await player.ReceiveAsync(ServerPackets.prepareSession);
            await player.SendAsync(ClientPackets.sessionPrepared, p => p.Write("Session prepared."));
        }
        foreach (TestClient player in new[] { ann, bob })
        {
            int toStart;
            do
            {
                using Packet ready = await player.ReceiveSkippingAsync(ServerPackets.getReady);
                toStart = ready.ReadInt();
            }
            while (toStart != 0);
        }
        return (ann, bob);
    }

    static byte[] Position(int clientId)
    {
        return TestClient.Datagram(clientId, ClientPackets.playerPosition, p =>
        {
            p.Write(new Vector3(9, 9, 9));
            p.Write(0f);
            p.Write(0f);
        });
    }

    [Theory]
    [InlineData("127.0.0.1", "from another address than its first one")]
    [InlineData("127.0.0.2", "from another address than its first one")]
    public async Task Datagram_AnotherPlayersIdFromElsewhere_IsIgnored(string attackerIp, string logged)
    {
        await using TestServer server = TestServer.Start();
        (TestClient ann, TestClient bob) = await RacingPairAsync(server);
        using var spoofer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        spoofer.Bind(new IPEndPoint(IPAddress.Parse(attackerIp), 0));

        spoofer.SendTo(Position(bob.Id), new IPEndPoint(IPAddress.Loopback, server.Port));

        Assert.Null(await ann.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(200)));
        await server.WaitForLogAsync($"client {bob.Id}: dropped a datagram {logged}");
        bob.SendPosition(new Vector3(1, 1, 1));
        Assert.NotNull(await ann.ReceiveDatagramAsync(ServerPackets.playerPosition));
        await ann.DisposeAsync();
        await bob.DisposeAsync();
    }

    [Fact]
    public async Task Datagram_FirstOneFromAnotherIpThanTheTcpConnection_DoesNotClaimTheId()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient victim = await server.ConnectAsync();
        await victim.RegisterAsync("victim");
        using var spoofer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        spoofer.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        byte[] hello = BitConverter.GetBytes(victim.Id);

        spoofer.SendTo(hello, new IPEndPoint(IPAddress.Loopback, server.Port));
        await server.WaitForLogAsync($"client {victim.Id}: dropped a datagram from another IP than its TCP connection");

        await victim.StartUdpAsync();
        await server.WaitForLogAsync($"client {victim.Id}: UDP address bound");
    }

    [Theory]
    [InlineData(1201, "a datagram over 1200 bytes")]
    [InlineData(4000, "a datagram over 1200 bytes")]
    [InlineData(20, "a 20-byte datagram whose length field does not match")]
    public async Task Datagram_OversizedOrWithAWrongLength_IsDroppedAndLogged(int size, string logged)
    {
        await using TestServer server = TestServer.Start();
        (TestClient ann, TestClient bob) = await RacingPairAsync(server);
        byte[] position = Position(ann.Id);
        byte[] datagram = new byte[size];
        position.AsSpan(0, Math.Min(size, position.Length)).CopyTo(datagram);

        ann.Udp.Send(datagram);

        await server.WaitForLogAsync($"client {ann.Id}: dropped {logged}");
        Assert.Null(await bob.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(100)));
        await ann.DisposeAsync();
        await bob.DisposeAsync();
    }

    [Fact]
    public async Task Datagram_MoreThan200InASecond_HasTheExcessDropped()
    {
        await using TestServer server = TestServer.Start();
        (TestClient ann, TestClient bob) = await RacingPairAsync(server);

        for (int i = 0; i < 300; i++)
            ann.SendPosition(new Vector3(i, 0, 0));

        await server.WaitForLogAsync($"client {ann.Id}: dropped datagrams beyond 200 a second");
        int relayed = 0;
        while (await bob.ReceiveDatagramAsync(ServerPackets.playerPosition, TimeSpan.FromMilliseconds(200)) is { } position)
        {
            position.Dispose();
            relayed++;
        }
        Assert.InRange(relayed, 1, 200);
        await ann.DisposeAsync();
        await bob.DisposeAsync();
    }

    [Fact]
    public async Task Datagram_UnknownMessageId_ClosesThatConnection()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.JoinAsync("odd");

        client.Udp.Send(TestClient.Datagram(client.Id, (ClientPackets)99, p => p.Write(0)));

        Assert.True(await client.WaitClosedAsync());
        await server.WaitForLogAsync($"client {client.Id}: disconnected: a datagram with unknown message id 99");
    }
}
