using System.Diagnostics;
using Npgsql;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>The same account store tests against SQLite and PostgreSQL.</summary>
public class StoreTests
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresRow]
    public void Store_AccountsScoresAndPlaces_BehaveTheSameOnEitherEngine(string engine)
    {
        using var place = new StorePlace(engine);
        using var store = place.Open();
        var (first, firstToken) = store.Register("first", 500);
        var (tied, _) = store.Register("tied", 300);
        var (me, myToken) = store.Register("me", 300);
        store.Register("last", 100);

        Assert.Equal(first, store.FindByToken(firstToken));
        Assert.Null(store.FindByToken("' OR 1=1 --"));
        Assert.Equal(new Account(me.Id, "me2", 300), store.Update(me.Id, "me2", null));
        Assert.Equal(2, store.PlaceOf(new Account(me.Id, "me2", 300)));
        store.UpdateScore(me.Id, 450);
        store.UpdateScore(tied.Id, 600);

        Assert.Equal([("tied", 600), ("first", 500), ("me2", 450)], store.Top(3).Select(a => (a.Nickname, a.TotalScore)));
        Assert.Equal(2, store.PlaceOf(new Account(me.Id, "me2", 450)));
        Assert.Equal(new Account(me.Id, "me2", 450), store.FindByToken(myToken));
        Assert.Equal(4, store.Count());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresRow]
    public void Open_ADatabaseAlreadyMigrated_ChangesNothingAndKeepsTheAccounts(string engine)
    {
        using var place = new StorePlace(engine);
        string token;
        using (var store = place.Open())
            (_, token) = store.Register("kept", 70);

        using var again = place.Open();
        using var third = place.Open();

        Assert.Equal(("kept", 70), (again.FindByToken(token)!.Nickname, again.FindByToken(token)!.TotalScore));
        Assert.Equal(1, third.Count());
        if (engine == "postgres")
        {
            using var connection = Postgres.Connect();
            using var versions = new NpgsqlCommand($"SELECT count(*) FROM {place.Db.Split("Search Path=")[1]}.updraft_schema;", connection);
            Assert.Equal(1L, versions.ExecuteScalar());
        }
    }

    [PostgresFact]
    public async Task Register_TwoInstancesAtOnce_NeverHandOutOneAccountTwice()
    {
        using var place = new StorePlace("postgres");
        using var one = place.Open();
        using var two = place.Open();

        var made = await Task.WhenAll(new[] { one, two }.Select(store => Task.Run(() =>
            Enumerable.Range(0, 100).Select(i => store.Register($"p{i}", i)).ToList())));
        var accounts = made.SelectMany(list => list).ToList();

        Assert.Equal(200, accounts.Select(a => a.Account.Id).Distinct().Count());
        Assert.Equal(200, accounts.Select(a => a.Token).Distinct().Count());
        Assert.Equal(200, one.Count());
        Assert.Equal(one.Top(200).Select(a => a.Id), two.Top(200).Select(a => a.Id));
    }

    [Fact]
    public async Task Executable_DatabaseDownAtStart_SaysSoInOneLineAndExitsNonZero()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updraft.Server.dll"));
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        start.ArgumentList.Add("--db");
        start.ArgumentList.Add("postgres://updraft:hunter2secret@127.0.0.1:1/accounts");
        using var server = Process.Start(start)!;

        var error = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();

        Assert.Equal(1, server.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Updraft.Server: cannot open the accounts database PostgreSQL database accounts on 127.0.0.1:1 as updraft: ", line);
        Assert.DoesNotContain("hunter2secret", error);
    }
}

/// <summary>Several server instances on one PostgreSQL database, and that database failing under them.</summary>
[Collection(SharedDatabaseCollection.Name)]
public class SharedStoreTests
{
    static async Task<int> OnlineAsync(TestClient client, int wanted)
    {
        var until = DateTime.UtcNow + TestClient.Timeout;
        while (true)
        {
            await client.SendAsync(ClientPackets.getOnline, p => p.Write("Get online"));
            using var reply = await client.ReceiveAsync(ServerPackets.online);
            var count = reply.ReadInt();
            if (count == wanted || DateTime.UtcNow > until)
                return count;
            await Task.Delay(100);
        }
    }

    static Func<ServerOptions, ServerOptions> On(PostgresSchema schema) => o => o with
    {
        DatabasePath = schema.ConnectionString,
        HeartbeatInterval = TimeSpan.FromMilliseconds(100),
        OnlineLive = TimeSpan.FromSeconds(1),
    };

    [PostgresFact]
    public async Task TwoInstances_OneDatabase_ShareAccountsScoresLeaderboardAndOnlineCount()
    {
        using var schema = new PostgresSchema();
        await using var east = TestServer.Start(On(schema));
        var west = TestServer.Start(On(schema));
        await using var ann = await east.ConnectAsync();
        await ann.RegisterAsync("ann", 10);
        await using var bob = await west.ConnectAsync();
        await bob.RegisterAsync("bob", 20);

        await ann.SendAsync(ClientPackets.updateScore, p => p.Write(30));
        await ann.LeaderboardAsync(1);
        var seenFromWest = await bob.LeaderboardAsync(10);
        await using var annAgain = await west.ConnectAsync();

        Assert.Equal([("ann", 30), ("bob", 20)], seenFromWest.Top);
        Assert.Equal(1, seenFromWest.Place);
        Assert.Equal(ServerPackets.authentificationComplite, await annAgain.AuthenticateAsync(ann.Token!, "ann", 30));
        Assert.Equal(3, await OnlineAsync(ann, 3));
        Assert.Equal(3, await OnlineAsync(bob, 3));

        await west.DisposeAsync();
        Assert.Equal(1, await OnlineAsync(ann, 1));
        Assert.DoesNotContain(east.Log.Concat(west.Log), line => Postgres.Password is { Length: > 0 } secret && line.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(east.Log, line => line.Contains($"accounts in PostgreSQL database postgres on 127.0.0.1:", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task OnlineCount_OfAnInstanceThatStoppedBeating_IsDroppedWithinSeconds()
    {
        using var schema = new PostgresSchema();
        await using var server = TestServer.Start(On(schema));
        await using var ann = await server.ConnectAsync();
        await ann.RegisterAsync("ann");
        // An instance that died without a word: it beat once, with 5 players, and never again.
        using var ghost = PostgresAccountStore.Open(schema.ConnectionString);
        ghost.OthersOnline(5, TimeSpan.FromSeconds(1));

        Assert.Equal(6, await OnlineAsync(ann, 6));
        Assert.Equal(1, await OnlineAsync(ann, 1));
    }

    [PostgresFact(needsControl: true)]
    public async Task Database_StoppedAndStartedUnderARunningServer_RefusesMeanwhileThenServesAndKeepsWhatItAcknowledged()
    {
        using var schema = new PostgresSchema();
        await using var server = TestServer.Start(On(schema));
        await using var early = await server.ConnectAsync();
        var token = await early.RegisterAsync("early", 40);
        await early.LeaderboardAsync(10);

        await Postgres.ControlAsync("stop");
        try
        {
            await using var during = await server.ConnectAsync();
            await during.SendAsync(ClientPackets.registration, p =>
            {
                p.Write(0);
                p.Write("during");
            });
            Assert.True(await during.WaitClosedAsync());
            await server.WaitForLogAsync($"client {during.Id}: the account store failed");
            await early.SendAsync(ClientPackets.updateScore, p => p.Write(41));
            var wait = DateTime.UtcNow + TestClient.Timeout;
            while (server.Refused("store_failed") < 2 && DateTime.UtcNow < wait)
                await Task.Delay(20);
            Assert.Equal(2, server.Refused("store_failed"));
            Assert.False(early.Closed);
        }
        finally
        {
            await Postgres.ControlAsync("start");
        }

        var until = DateTime.UtcNow + TestClient.Timeout;
        while (true)
        {
            await using var after = await server.ConnectAsync();
            try
            {
                Assert.Equal(ServerPackets.authentificationComplite, await after.AuthenticateAsync(token, "early", 40));
                break;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                // The pool's first try after the restart may meet a connection the stop broke.
                await Task.Delay(200);
            }
        }
        await using var late = await server.ConnectAsync();
        await late.RegisterAsync("late", 5);
        var board = await late.LeaderboardAsync(10);
        Assert.Equal(["early", "late"], board.Top.Select(e => e.Name));
    }
}

/// <summary>The outage test stops the shared PostgreSQL server, so nothing else that uses it may run meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedDatabaseCollection
{
    public const string Name = "The tests' PostgreSQL server";
}
