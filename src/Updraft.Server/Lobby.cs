namespace Updraft.Server;

/// <summary>
/// Log-in and accounts: registration, authentication, score updates, the leaderboard, and the online count that
/// every logged-in game hears when it changes. Game thread only.
/// </summary>
public sealed class Lobby
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly AccountStore store;
    readonly Connections connections;
    readonly HashSet<Connection> awaiting_online = new();
    int authenticated;
    int last_online_sent = -1;
    readonly Func<TimeSpan> now;
    TimeSpan? online_due_at;

    public Lobby(ServerOptions options, ServerLog log, AccountStore store, Connections connections, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.store = store;
        this.connections = connections;
        this.now = now;
    }

    /// <summary>Players logged in and still connected; read from any thread.</summary>
    public int Online => Volatile.Read(ref authenticated);

    public static Account RequireAccount(Connection client) =>
        client.Account ?? throw new RefusedMessageException("not registered or authenticated");

    public void OnRegistration(Connection client, int total_score, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("already logged in");
        var (account, token) = store.Register(nickname, total_score);
        log.Write($"client {client.Id}: registered account {account.Id} as {ServerLog.Quote(nickname)}");
        LogIn(client, account, ServerMessages.RegistrationComplite(token));
    }

    public void OnAuthentification(Connection client, string token, int total_score, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("already logged in");
        var known = store.FindByToken(token);
        if (known is null)
        {
            // The server may have lost the account (a fresh database): answer as a registration so the game recovers.
            var (account, fresh) = store.Register(nickname, total_score);
            log.Write($"client {client.Id}: unknown token; registered account {account.Id} as {ServerLog.Quote(nickname)}");
            LogIn(client, account, ServerMessages.RegistrationComplite(fresh));
            return;
        }
        var updated = store.Update(known.Id, nickname, total_score);
        log.Write($"client {client.Id}: authenticated as account {updated.Id} {ServerLog.Quote(nickname)}");
        LogIn(client, updated, ServerMessages.AuthentificationComplite());
    }

    void LogIn(Connection client, Account account, byte[] confirmation)
    {
        client.Account = account;
        Interlocked.Increment(ref authenticated);
        connections.Send(client, confirmation);
        awaiting_online.Add(client);
        ScheduleOnline();
    }

    /// <summary>A closed connection leaves the count.</summary>
    public void LogOut(Connection client)
    {
        awaiting_online.Remove(client);
        if (client.Account is null)
            return;
        Interlocked.Decrement(ref authenticated);
        ScheduleOnline();
    }

    public void OnUpdateScore(Connection client, int total_score)
    {
        var account = RequireAccount(client);
        store.UpdateScore(account.Id, total_score);
        client.Account = account with { TotalScore = total_score };
    }

    public void OnLeaderboardTop(Connection client, int wanted)
    {
        var account = RequireAccount(client);
        var count = Math.Clamp(wanted, 0, Limits.MaxLeaderboardTop);
        connections.Send(client, ServerMessages.LeaderboardTop(store.Top(count), account, store.PlaceOf(account)));
    }

    public void OnGetOnline(Connection client)
    {
        RequireAccount(client);
        connections.Send(client, ServerMessages.Online(authenticated));
    }

    public void Tick(TimeSpan at)
    {
        if (online_due_at is { } due && at >= due)
        {
            online_due_at = null;
            BroadcastOnline();
        }
    }

    void ScheduleOnline() => online_due_at ??= now() + options.OnlineBroadcastDelay;

    /// <summary>Everyone hears a changed count; a player who just logged in hears it in any case.</summary>
    void BroadcastOnline()
    {
        var frame = ServerMessages.Online(authenticated);
        if (authenticated != last_online_sent)
        {
            last_online_sent = authenticated;
            foreach (var client in connections.All)
                if (client.Account is not null)
                    connections.Send(client, frame);
        }
        else
            foreach (var client in awaiting_online)
                connections.Send(client, frame);
        awaiting_online.Clear();
    }
}
