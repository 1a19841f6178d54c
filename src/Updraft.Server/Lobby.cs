using System.Net;

namespace Updraft.Server;

/// <summary>
/// Log-in and accounts: registration, authentication, score updates, the leaderboard, and the online count that
/// every logged-in game hears when it changes. Game thread only; the account store's work goes to
/// <see cref="StoreWorker"/>, and the game's next frames wait until its answer is back.
/// </summary>
public sealed class Lobby
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Refusals refusals;
    readonly StoreWorker store;
    readonly Connections connections;
    readonly Func<TimeSpan> now;
    readonly HashSet<Connection> awaiting_online = new();
    // New accounts per IP address: a token bucket each, dropped once full again.
    readonly Dictionary<IPAddress, (double Tokens, TimeSpan At)> registrations = new();
    int authenticated;
    // Players of the other instances on a shared store, as their last heartbeat said.
    int others_online;
    bool beating;
    TimeSpan next_beat;
    TimeSpan last_beat_heard;
    int last_online_sent = -1;
    TimeSpan? online_due_at;
    TimeSpan next_prune;

    public Lobby(ServerOptions options, ServerLog log, Refusals refusals, StoreWorker store, Connections connections, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.refusals = refusals;
        this.store = store;
        this.connections = connections;
        this.now = now;
    }

    /// <summary>Players logged in and still connected, here and on every other live instance; read from any thread.</summary>
    public int Online => Volatile.Read(ref authenticated) + Volatile.Read(ref others_online);

    public static Account RequireAccount(Connection client) =>
        client.Account ?? throw new RefusedMessageException("not_logged_in", "not registered or authenticated");

    /// <summary>The total a game reports at log-in, or null when no level catalogue could yield it.</summary>
    int? Believable(Connection client, int total_score)
    {
        if (total_score >= 0 && total_score <= options.MaxTotalScore)
            return total_score;
        refusals.Count("login_score", $"client {client.Id}: refused a total score of {total_score} at log-in");
        return null;
    }

    /// <summary>What is wrong with a nickname the game sent, or null: at most 16 characters, none of them control characters.</summary>
    public static string? NicknameProblem(string nickname)
    {
        if (nickname.Length > Limits.MaxNicknameLength)
            return $"a nickname of {nickname.Length} characters, where at most {Limits.MaxNicknameLength} are allowed";
        if (nickname.Any(char.IsControl))
            return "a nickname with control characters";
        return null;
    }

    /// <summary>A game cannot log in under a nickname the server will not show: it is told by the connection closing.</summary>
    bool AcceptNickname(Connection client, string nickname)
    {
        if (NicknameProblem(nickname) is not { } problem)
            return true;
        refusals.Count("nickname", $"client {client.Id}: refused the log-in: {problem}");
        connections.Drop(client, $"closing: {problem}");
        return false;
    }

    public void OnRegistration(Connection client, int total_score, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("logged_in", "already logged in");
        if (!AcceptNickname(client, nickname))
            return;
        if (!TakeRegistration(client))
            return;
        var score = Believable(client, total_score) ?? 0;
        Ask(client, s => s.Register(nickname, score), created =>
        {
            log.Write($"client {client.Id}: registered account {created.Account.Id} as {ServerLog.Quote(nickname)}");
            LogIn(client, created.Account, ServerMessages.RegistrationComplite(created.Token));
        });
    }

    public void OnAuthentification(Connection client, string token, int total_score, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("logged_in", "already logged in");
        if (!AcceptNickname(client, nickname))
            return;
        var score = Believable(client, total_score);
        Ask(client, s => s.FindByToken(token) is { } known ? s.Update(known.Id, nickname, score) : null,
            found =>
            {
                if (found is { } account)
                {
                    log.Write($"client {client.Id}: authenticated as account {account.Id} {ServerLog.Quote(nickname)}");
                    LogIn(client, account, ServerMessages.AuthentificationComplite());
                    return;
                }
                // The server may have lost the account (a fresh database): answer as a registration so the game
                // recovers. It is a new account all the same, and counts as one.
                if (!TakeRegistration(client))
                    return;
                Ask(client, s => s.Register(nickname, score ?? 0), created =>
                {
                    log.Write($"client {client.Id}: unknown token; registered account {created.Account.Id} as {ServerLog.Quote(nickname)}");
                    LogIn(client, created.Account, ServerMessages.RegistrationComplite(created.Token));
                });
            });
    }

    /// <summary>Takes one of the address's registrations; without one left, the connection is closed.</summary>
    bool TakeRegistration(Connection client)
    {
        var at = now();
        var (tokens, since) = registrations.TryGetValue(client.RemoteIp, out var bucket) ? bucket : (options.RegistrationBurst, at);
        tokens = Math.Min(options.RegistrationBurst, tokens + (at - since) / options.RegistrationInterval);
        if (tokens < 1)
        {
            registrations[client.RemoteIp] = (tokens, at);
            refusals.Count("registration_rate", $"client {client.Id}: refused a new account: {options.RegistrationBurst} already made from {client.RemoteIp} lately");
            connections.Drop(client, "closing: too many new accounts from this address");
            return false;
        }
        registrations[client.RemoteIp] = (tokens - 1, at);
        return true;
    }

    /// <summary>
    /// Sends the request to the store; the game's further frames wait for the answer. When the store fails, the
    /// refusal is counted and logged, and a game that was logging in is closed: it cannot play without an account.
    /// </summary>
    void Ask<T>(Connection client, Func<IAccountStore, T> job, Action<T> done)
    {
        client.WaitingForStore = true;
        store.Run(job, result =>
        {
            client.WaitingForStore = false;
            if (!client.IsClosed)
                done(result);
            if (!client.WaitingForStore)
                connections.Resume(client);
        }, error =>
        {
            client.WaitingForStore = false;
            refusals.Count("store_failed", $"client {client.Id}: the account store failed: {error.Message}");
            if (client.Account is null)
                connections.Drop(client, "closing: the account store is unavailable");
            else
                connections.Resume(client);
        });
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
        if (total_score < 0 || total_score > options.MaxTotalScore)
            throw new RefusedMessageException("score_out_of_range", $"a total score of {total_score}, where at most {options.MaxTotalScore} can be made");
        client.Account = account with { TotalScore = total_score };
        Ask(client, s =>
        {
            s.UpdateScore(account.Id, total_score);
            return true;
        }, _ => { });
    }

    public void OnLeaderboardTop(Connection client, int wanted)
    {
        var account = RequireAccount(client);
        var count = Math.Clamp(wanted, 0, Limits.MaxLeaderboardTop);
        Ask(client, s => (Top: s.Top(count), Place: s.PlaceOf(account)),
            board => connections.Send(client, ServerMessages.LeaderboardTop(board.Top, account, board.Place)));
    }

    public void OnGetOnline(Connection client)
    {
        RequireAccount(client);
        connections.Send(client, ServerMessages.Online(Online));
    }

    public void Tick(TimeSpan at)
    {
        if (at >= next_beat && !beating)
            Beat(at);
        if (online_due_at is { } due && at >= due)
        {
            online_due_at = null;
            BroadcastOnline();
        }
        if (at >= next_prune)
        {
            next_prune = at + TimeSpan.FromMinutes(1);
            foreach (var (address, (tokens, since)) in registrations.ToList())
                if (tokens + (at - since) / options.RegistrationInterval >= options.RegistrationBurst)
                    registrations.Remove(address);
        }
    }

    /// <summary>Records this instance's count in the store and takes in the other instances' sum.</summary>
    void Beat(TimeSpan at)
    {
        next_beat = at + options.HeartbeatInterval;
        beating = true;
        var here = authenticated;
        store.Run(s => s.OthersOnline(here, options.OnlineLive), others =>
        {
            beating = false;
            last_beat_heard = now();
            SetOthers(others);
        }, error =>
        {
            beating = false;
            refusals.Count("heartbeat_failed", $"the online count could not be shared: {error.Message}");
            // The others' count is only as good as its age.
            if (now() - last_beat_heard > options.OnlineLive)
                SetOthers(0);
        });
    }

    void SetOthers(int others)
    {
        if (others == others_online)
            return;
        Volatile.Write(ref others_online, others);
        ScheduleOnline();
    }

    void ScheduleOnline() => online_due_at ??= now() + options.OnlineBroadcastDelay;

    /// <summary>Everyone hears a changed count; a player who just logged in hears it in any case.</summary>
    void BroadcastOnline()
    {
        var online = Online;
        var frame = ServerMessages.Online(online);
        if (online != last_online_sent)
        {
            last_online_sent = online;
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
