/*
 * Starts real servers and connects test clients to them to pin down the account rules: what a
 * registration hands out, which tokens log in, what is kept on disk and which messages are
 * refused. Every networked test has its own TestServer, then checks replies, the leaderboard or
 * the server's log. Accounts outlive a server only where two servers are given the same directory.
 * The last test starts no server and opens the account store directly on a bad file.
 */
using System.Text;
using Updraft.Protocol;
using Updraft.Server;

namespace Updraft.Server.Tests;

public class AccountTests
{
    /// <summary>
    /// Joins all files in the database's folder, not just the database, so that text left in a file
    /// beside it is searched too. Subfolders are not read.
    /// </summary>
    static byte[] ReadDatabaseFiles(string databasePath)
    {
        var bytes = new List<byte>();
        foreach (string file in Directory.GetFiles(Path.GetDirectoryName(databasePath)!))
            bytes.AddRange(File.ReadAllBytes(file));
        return bytes.ToArray();
    }

    [Fact]
    public async Task Welcome_NewConnection_CarriesAFreshClientId()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient first = await server.ConnectAsync();
        await using TestClient second = await server.ConnectAsync();

        Assert.Equal("Welcome to the server!", first.WelcomeText);
        Assert.True(first.Id > 0);
        Assert.NotEqual(first.Id, second.Id);
    }

    [Fact]
    public async Task Registration_ThenReconnectWithTheToken_AuthenticatesTheSameAccountAfterARestart()
    {
        using var temporary = new TemporaryDirectory();
        string directory = temporary.Path;
        string token;
        // The block ends by disposing the client and then the server, so the first server is gone
        // before the second one opens the same directory.
        await using (TestServer server = TestServer.Start(directory: directory))
        {
            await using TestClient client = await server.ConnectAsync();
            token = await client.RegisterAsync("pilot", 120);
        }

        await using TestServer restarted = TestServer.Start(directory: directory);
        await using TestClient again = await restarted.ConnectAsync();
        // Name and score differ from those registered. The board must then hold a single row,
        // pilot2 with 300, which shows that the log-in updated the old account instead of adding
        // one.
        ServerPackets reply = await again.AuthenticateAsync(token, "pilot2", 300);

        Assert.Equal(64, token.Length);
        Assert.All(token, c => Assert.True(Uri.IsHexDigit(c)));
        Assert.Equal(ServerPackets.authentificationComplite, reply);
        var board = await again.LeaderboardAsync(10);
        Assert.Equal([("pilot2", 300)], board.Top);
        Assert.Equal(("pilot2", 300), board.Own);
        // Places count from zero, so the only account is at 0.
        Assert.Equal(0, board.Place);
    }

    [Fact]
    public async Task Tokens_Issued_AreStoredOnlyAsDigestsAndNeverLogged()
    {
        await using TestServer server = TestServer.Start();
        var tokens = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            await using TestClient client = await server.ConnectAsync();
            tokens.Add(await client.RegisterAsync($"p{i}"));
        }
        await server.StopAsync();

        // Latin-1 turns each byte into the one character of the same value, so binary files can be
        // searched as text without losing bytes.
        string database = Encoding.Latin1.GetString(ReadDatabaseFiles(server.DatabasePath));
        string log = string.Join("\n", server.Log);
        Assert.Equal(3, tokens.Distinct().Count());
        foreach (string token in tokens)
        {
            Assert.DoesNotContain(token, database, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(token, log, StringComparison.OrdinalIgnoreCase);
            // The 64 hex digits decode to 32 raw bytes; these are looked for as well, in case a
            // token was stored in binary.
            Assert.DoesNotContain(Encoding.Latin1.GetString(Convert.FromHexString(token)), database);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("' OR 1=1 --")]
    public async Task Authentification_UnknownToken_IsAnsweredAsARegistrationNeverWithAnotherAccount(string unknown)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient owner = await server.ConnectAsync();
        string ownerToken = await owner.RegisterAsync("owner", 500);

        await using TestClient stranger = await server.ConnectAsync();
        ServerPackets reply = await stranger.AuthenticateAsync(unknown, "stranger", 7);

        Assert.Equal(ServerPackets.registrationComplite, reply);
        // The server must issue a token of its own: neither the owner's nor the text the stranger
        // sent.
        Assert.NotEqual(ownerToken, stranger.Token);
        Assert.NotEqual(unknown, stranger.Token);
        var board = await stranger.LeaderboardAsync(10);
        Assert.Equal([("owner", 500), ("stranger", 7)], board.Top);
        Assert.Equal(("stranger", 7), board.Own);
        Assert.Equal(1, board.Place);
        // Logging in on a third connection shows that the new token was really stored, not just
        // sent.
        await using TestClient back = await server.ConnectAsync();
        Assert.Equal(ServerPackets.authentificationComplite, await back.AuthenticateAsync(stranger.Token!, "stranger", 7));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(17, false)]
    public async Task Registration_NicknameLength_IsRefusedAbove16(int length, bool accepted)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.ConnectAsync();

        await client.SendAsync(ClientPackets.registration, p =>
        {
            p.Write(0);
            p.Write(new string('n', length));
        });

        if (accepted)
            (await client.ReceiveAsync(ServerPackets.registrationComplite)).Dispose();
        else
        {
            // Refused cleanly: no account, and the connection closes, so the game sees at once that it is not logged in.
            Assert.True(await client.WaitClosedAsync());
            await server.WaitForLogAsync($"client {client.Id}: refused the log-in: a nickname of 17 characters, where at most 16 are allowed");
            Assert.Equal(0, server.Server.OnlineCount);
        }
    }

    [Fact]
    public async Task Authentification_TokenOver256Characters_IsRefused()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.ConnectAsync();

        await client.SendAsync(ClientPackets.authentification, p =>
        {
            p.Write(new string('a', 257));
            p.Write(0);
            p.Write("x");
        });

        // Silence can only be shown by waiting, so the test listens for 200 ms before it looks for
        // the reason in the log.
        await client.ExpectNothingAsync(TimeSpan.FromMilliseconds(200));
        await server.WaitForLogAsync($"client {client.Id}: refused authentification: a text of 257 characters");
    }

    [Fact]
    public async Task Messages_BeforeLogIn_AreRefused()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.ConnectAsync();

        await client.SendAsync(ClientPackets.leaderboardTop, p => p.Write(10));
        await client.SendAsync(ClientPackets.play, p => p.Write(0));

        await client.ExpectNothingAsync(TimeSpan.FromMilliseconds(200));
        // Only the refusal of play, the second message, is looked up in the log; for the
        // leaderboard request the silence above is the check.
        await server.WaitForLogAsync($"client {client.Id}: refused play: not registered or authenticated");
    }

    [Fact]
    public async Task Handshake_NotCompletedInTime_ClosesTheConnection()
    {
        // Shortens just this option, keeping the others. The 300 ms appears in the log as 0.3 s.
        await using TestServer server = TestServer.Start(o => o with { HandshakeTimeout = TimeSpan.FromMilliseconds(300) });
        await using TestClient idle = await server.ConnectAsync();
        await using TestClient prompt = await server.ConnectAsync();
        await prompt.RegisterAsync("prompt");

        Assert.True(await idle.WaitClosedAsync());
        await server.WaitForLogAsync($"client {idle.Id}: disconnected: closing: no registration or authentication within 0.3 s");
        Assert.False(prompt.Closed);
    }

    [Fact]
    public void Open_FileThatIsNotADatabase_FailsClearlyAndLeavesItAlone()
    {
        using var temporary = new TemporaryDirectory();
        string directory = temporary.Path;
        string path = Path.Combine(directory, "server.db");
        File.WriteAllText(path, "these are not the accounts you are looking for");

        // The error must name the path, and the text read back afterwards must be unchanged, so
        // Open has to reject the file before writing to it.
        var error = Assert.Throws<AccountStoreException>(() => AccountStore.Open(path));

        Assert.Contains(path, error.Message);
        Assert.Equal("these are not the accounts you are looking for", File.ReadAllText(path));
    }
}
