/*
 * Plays clients against a running server to check the leaderboard, the count of players online and
 * the refusal of bad nicknames. Accounts come either from clients that register or from an
 * AccountStore filled on disk before the server starts in the same directory. A leaderboard reply
 * holds the best entries, the asking player's own entry and that player's place, which counts from
 * zero.
 */
using Updraft.Protocol;
using Updraft.Server;

namespace Updraft.Server.Tests;

public class LobbyTests
{
    [Fact]
    public async Task LeaderboardTop_CountZero_StillCarriesTheOwnEntryAndPlace()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient other = await server.ConnectAsync();
        await other.RegisterAsync("ace", 900);
        await using TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("me", 40);

        var board = await client.LeaderboardAsync(0);

        Assert.Empty(board.Top);
        Assert.Equal(("me", 40), board.Own);
        // One player, "ace" with 900, stands above, so the zero-based place is 1.
        Assert.Equal(1, board.Place);
    }

    [Fact]
    public async Task LeaderboardTop_CountThree_GivesTheBestThreeThenTheOwnLineAndPlace()
    {
        using var temporary = new TemporaryDirectory();
        string directory = temporary.Path;
        // The store is closed at the end of this block, before the server opens the same
        // directory; the accounts must be on disk by then.
        using (AccountStore store = AccountStore.Open(Path.Combine(directory, "server.db")))
        {
            store.Register("first", 500);
            store.Register("second", 400);
            store.Register("tied", 300);
            store.Register("last", 100);
        }
        await using TestServer server = TestServer.Start(directory: directory);
        await using TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("me", 300);

        var board = await client.LeaderboardAsync(3);

        Assert.Equal([("first", 500), ("second", 400), ("tied", 300)], board.Top);
        Assert.Equal(("me", 300), board.Own);
        // Three accounts come before "me": 500, 400 and the equal 300 of "tied", which registered
        // earlier. A tie therefore does not push the earlier account down.
        Assert.Equal(3, board.Place);
    }

    [Fact]
    public async Task LeaderboardTop_MoreThan100Asked_IsCappedAt100()
    {
        using var temporary = new TemporaryDirectory();
        string directory = temporary.Path;
        using (AccountStore store = AccountStore.Open(Path.Combine(directory, "server.db")))
        {
            // Gives scores 0 to 119, so with "me" there are 121 accounts, enough to go past the
            // cap of 100.
            for (int i = 0; i < 120; i++)
            {
                store.Register($"p{i}", i);
            }
        }
        await using TestServer server = TestServer.Start(directory: directory);
        await using TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("me", 1000);

        var board = await client.LeaderboardAsync(int.MaxValue);

        Assert.Equal(100, board.Top.Count);
        Assert.Equal(("me", 1000), board.Top[0]);
        Assert.Equal(0, board.Place);
    }

    [Fact]
    public async Task UpdateScore_NewTotal_MovesThePlayerOnTheLeaderboard()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient leader = await server.ConnectAsync();
        await leader.RegisterAsync("leader", 200);
        await using TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("climber", 100);

        // The value sent is the new total, not an amount to add: 100 becomes 250, not 350. It goes
        // out before the leaderboard request on the same connection, so the server receives it
        // first.
        await client.SendAsync(ClientPackets.updateScore, p => p.Write(250));
        var board = await client.LeaderboardAsync(10);

        Assert.Equal([("climber", 250), ("leader", 200)], board.Top);
        Assert.Equal(0, board.Place);
    }

    [Fact]
    public async Task Online_CountChanges_ArePushedToEveryLoggedInClient()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient first = await server.ConnectAsync();
        await first.RegisterAsync("one");
        // The count of 1 is taken off the stream before the second client joins, so the next
        // online message read is the one for two players.
        using (Packet alone = await first.ReceiveAsync(ServerPackets.online))
        {
            Assert.Equal(1, alone.ReadInt());
        }

        // Not declared with await using, because leaving is part of the test: the client is
        // disposed below to bring the count back to 1.
        TestClient second = await server.ConnectAsync();
        await second.RegisterAsync("two");
        using (Packet both = await first.ReceiveAsync(ServerPackets.online))
        {
            Assert.Equal(2, both.ReadInt());
        }
        using (Packet told = await second.ReceiveAsync(ServerPackets.online))
        {
            Assert.Equal(2, told.ReadInt());
        }

        await second.DisposeAsync();
        using Packet left = await first.ReceiveAsync(ServerPackets.online);
        Assert.Equal(1, left.ReadInt());
    }

    [Fact]
    public async Task GetOnline_Asked_IsAnsweredWithTheCount()
    {
        // A broadcast delay of one hour keeps pushed counts out of the test, so the message
        // received must be the answer to the request.
        await using TestServer server = TestServer.Start(o => o with { OnlineBroadcastDelay = TimeSpan.FromHours(1) });
        await using TestClient first = await server.ConnectAsync();
        await first.RegisterAsync("one");
        await using TestClient second = await server.ConnectAsync();
        await second.RegisterAsync("two");
        // Connected but never logged in, so the expected count is 2 and not 3.
        await using TestClient idle = await server.ConnectAsync();

        await first.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));

        using Packet reply = await first.ReceiveAsync(ServerPackets.online);
        Assert.Equal(2, reply.ReadInt());
    }

    /// <summary>
    /// The flag chooses the message: false registers a new account, true logs in with a token. Both
    /// must refuse the nickname with the same reason.
    /// </summary>
    [Theory]
    [InlineData("tab\there", false, "a nickname with control characters")]
    [InlineData("new\nline", true, "a nickname with control characters")]
    public async Task LogIn_NicknameWithControlCharacters_IsRefusedAndTheConnectionClosed(string nickname, bool authenticate, string reason)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.ConnectAsync();

        if (authenticate)
            await client.SendAsync(ClientPackets.authentification, p =>
            {
                // Fields have no names on the wire, so their order matters: token, score,
                // nickname. The token is made up, yet the expected reason names the nickname, so
                // that check must not depend on a known token.
                p.Write(new string('a', 64));
                p.Write(0);
                p.Write(nickname);
            });
        else
            await client.SendAsync(ClientPackets.registration, p =>
            {
                p.Write(0);
                p.Write(nickname);
            });

        Assert.True(await client.WaitClosedAsync());
        await server.WaitForLogAsync($"client {client.Id}: refused the log-in: {reason}");
        // The counter is read after the log line has appeared, since the server works on its own
        // while the test runs.
        Assert.Equal(1, server.Refused("nickname"));
        Assert.Equal(0, server.Server.OnlineCount);
    }
}
