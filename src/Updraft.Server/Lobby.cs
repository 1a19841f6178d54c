using System.Collections.Concurrent;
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
    readonly HashSet<Connection> awaitingOnline = new();
    // New accounts per IP address: a token bucket each, dropped once full again.
    readonly Dictionary<IPAddress, (double Tokens, TimeSpan At)> registrations = new();
    // New accounts per network, and in all.
    readonly Dictionary<IPAddress, Allowance> networkRegistrations = new();
    readonly Allowance allRegistrations;
    // One seat per account: the connection that holds it.
    readonly Dictionary<long, Connection> seats = new();
    // How much each account's total may still rise: a level's worth at most, refilled by what flying earns a second.
    // Kept per account, not per connection, so logging in again does not fill it up. Written on the game thread
    // only; a log-in's lookup on the store's thread reads it.
    readonly ConcurrentDictionary<long, (double Points, TimeSpan At)> scoreRoom = new();
    int authenticated;
    // Players of the other instances on a shared store, as their last heartbeat said.
    int othersOnline;
    bool beating;
    TimeSpan nextBeat;
    TimeSpan lastBeatHeard;
    int lastOnlineSent = -1;
    TimeSpan? onlineDueAt;
    TimeSpan nextPrune;

    public Lobby(ServerOptions options, ServerLog log, Refusals refusals, StoreWorker store, Connections connections, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.refusals = refusals;
        this.store = store;
        this.connections = connections;
        this.now = now;
        allRegistrations = new Allowance(options.NewAccountsPerMinute / 60.0, options.NewAccountsPerMinute, now());
    }

    /// <summary>Set when the server is stopping: no more log-ins.</summary>
    public bool Closed { get; set; }

    /// <summary>Accounts logged in and still connected, here and on every other live instance; read from any thread.</summary>
    public int Online => Volatile.Read(ref authenticated) + Volatile.Read(ref othersOnline);

    public static Account RequireAccount(Connection client) =>
        client.Account ?? throw new RefusedMessageException("not_logged_in", "not registered or authenticated");

    /// <summary>The total a game reports at log-in, or null when no level catalogue could yield it.</summary>
    int? Believable(Connection client, int totalScore)
    {
        if (totalScore >= 0 && totalScore <= options.MaxTotalScore)
            return totalScore;
        refusals.Count("login_score", $"client {client.Id}: refused a total score of {totalScore} at log-in");
        return null;
    }

    /// <summary>The most a total can have grown in <paramref name="since"/>: a level's worth at once, and what flying earns.</summary>
    double RoomAfter(TimeSpan since) => options.MaxLevelScore + Math.Max(0, since.TotalSeconds) * options.ScorePerSecond;

    /// <summary>How far the account's total may rise now, or null when this server has not seen it rise lately.</summary>
    double? ScoreRoom(long account, TimeSpan at) =>
        scoreRoom.TryGetValue(account, out var room)
            ? Math.Min(options.MaxLevelScore, room.Points + (at - room.At).TotalSeconds * options.ScorePerSecond)
            : null;

    void SpendScoreRoom(long account, double room, double rise, TimeSpan at) =>
        scoreRoom[account] = (Math.Max(0, Math.Min(options.MaxLevelScore, room) - rise), at);

    bool Stopping(Connection client)
    {
        if (!Closed)
            return false;
        refusals.Count("stopping", $"client {client.Id}: refused a log-in: the server is stopping");
        connections.Drop(client, "closing: the server is stopping");
        return true;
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

    public void OnRegistration(Connection client, int totalScore, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("logged_in", "already logged in");
        if (Stopping(client) || !AcceptNickname(client, nickname))
            return;
        if (!TakeRegistration(client))
            return;
        var score = Believable(client, totalScore) ?? 0;
        Ask(client, s => s.Register(nickname, score), created =>
        {
            log.Chatter("registered", $"client {client.Id}: registered account {created.Account.Id} as {ServerLog.Quote(nickname)}");
            LogIn(client, created.Account, ServerMessages.RegistrationComplite(created.Token));
        }, shown: created => created.Account);
    }

    public void OnAuthentification(Connection client, string token, int totalScore, string nickname)
    {
        if (client.Account is not null)
            throw new RefusedMessageException("logged_in", "already logged in");
        if (Stopping(client) || !AcceptNickname(client, nickname))
            return;
        var reported = Believable(client, totalScore);
        var at = DateTime.UtcNow;
        var askedAt = now();
        Ask(client, s =>
            {
                if (s.FindByToken(token) is not { } known)
                    return (Account: (Account?)null, Before: 0, Room: 0.0, Refused: false);
                // What was flown since the last log-in is all a total can have gained meanwhile, unless this server
                // has seen the account lately: then what is left of its room.
                var room = ScoreRoom(known.Id, askedAt) ?? RoomAfter(at - s.SeenAt(known.Id));
                var refused = reported is { } claimed && claimed > known.TotalScore + room;
                return (Account: s.Update(known.Id, nickname, refused ? null : reported), Before: known.TotalScore, Room: room, Refused: refused);
            },
            found =>
            {
                if (found.Refused)
                    refusals.Count("login_score_rise", $"client {client.Id}: kept the best total of account {found.Account!.Id}: {totalScore} is more than the levels since could give");
                if (found.Account is { } account)
                {
                    SpendScoreRoom(account.Id, found.Room, account.TotalScore - found.Before, now());
                    log.Chatter("authenticated", $"client {client.Id}: authenticated as account {account.Id} {ServerLog.Quote(nickname)}");
                    LogIn(client, account, ServerMessages.AuthentificationComplite());
                    return;
                }
                // The server may have lost the account (a fresh database): answer as a registration so the game
                // recovers. It is a new account all the same, and counts as one.
                if (!TakeRegistration(client))
                    return;
                Ask(client, s => s.Register(nickname, reported ?? 0), created =>
                {
                    log.Chatter("registered", $"client {client.Id}: unknown token; registered account {created.Account.Id} as {ServerLog.Quote(nickname)}");
                    LogIn(client, created.Account, ServerMessages.RegistrationComplite(created.Token));
                }, shown: created => created.Account);
            }, shown: r => r.Account);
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
        var network = Networks.Of(client.RemoteIp);
        if (!networkRegistrations.TryGetValue(network, out var fromNetwork))
            networkRegistrations[network] = fromNetwork = new Allowance(options.NewAccountsPerNetworkPerMinute / 60.0, options.NewAccountsPerNetworkPerMinute, at);
        if (!fromNetwork.Take(at))
        {
            registrations[client.RemoteIp] = (tokens, at);
            refusals.Count("registration_network_rate", $"client {client.Id}: refused a new account: {options.NewAccountsPerNetworkPerMinute} a minute already made from {network}/{Networks.PrefixLength(network)}");
            connections.Drop(client, "closing: too many new accounts from this network");
            return false;
        }
        if (!allRegistrations.Take(at))
        {
            registrations[client.RemoteIp] = (tokens, at);
            refusals.Count("registration_global_rate", $"client {client.Id}: refused a new account: {options.NewAccountsPerMinute} a minute already made in all");
            connections.Drop(client, "closing: too many new accounts lately");
            return false;
        }
        registrations[client.RemoteIp] = (tokens - 1, at);
        return true;
    }

    /// <summary>
    /// Sends the request to the store; the game's further frames wait for the answer. When the store fails, the
    /// refusal is counted and logged, and a game that was logging in is closed: it cannot play without an account.
    /// </summary>
    void Ask<T>(Connection client, Func<IAccountStore, T> job, Action<T> done, Func<T, Account?>? shown = null)
    {
        client.WaitingForStore = true;
        var lane = client.Account?.Id ?? -(long)client.Id;
        // A log-in learns, with its account, how the others are to be shown its name.
        Func<IAccountStore, T> asked = shown is null ? job : s =>
        {
            var result = job(s);
            if (shown(result) is { } account)
                client.PendingShownName = Names.Shown(s, account).Nickname;
            return result;
        };
        store.Run(lane, asked, result =>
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
        // One seat per account: the game that logs in last is the one the player sits at.
        if (seats.TryGetValue(account.Id, out var older) && older != client)
        {
            refusals.Count("seat_taken_over", $"client {older.Id}: account {account.Id} logged in again as client {client.Id}");
            connections.Drop(older, "closing: the account logged in on another connection");
        }
        if (seats.Count >= connections.MaxSeats && !seats.ContainsKey(account.Id))
        {
            refusals.Count("seats_full", $"client {client.Id}: refused a log-in: {connections.MaxSeats} players online");
            connections.Drop(client, "closing: the server is full");
            return;
        }
        client.Account = account;
        client.ShownName = client.PendingShownName ?? account.Nickname;
        client.ScoredAt = now();
        seats[account.Id] = client;
        connections.Seated(client);
        Interlocked.Exchange(ref authenticated, seats.Count);
        connections.Send(client, confirmation);
        awaitingOnline.Add(client);
        ScheduleOnline();
    }

    /// <summary>A closed connection leaves the count.</summary>
    public void LogOut(Connection client)
    {
        awaitingOnline.Remove(client);
        if (client.Account is null || !seats.TryGetValue(client.Account.Id, out var seated) || seated != client)
            return;
        seats.Remove(client.Account.Id);
        Interlocked.Exchange(ref authenticated, seats.Count);
        ScheduleOnline();
    }

    public void OnUpdateScore(Connection client, int totalScore)
    {
        var account = RequireAccount(client);
        if (totalScore < 0 || totalScore > options.MaxTotalScore)
            throw new RefusedMessageException("score_out_of_range", $"a total score of {totalScore}, where at most {options.MaxTotalScore} can be made");
        if (totalScore < account.TotalScore)
            throw new RefusedMessageException("score_fell", $"a total score of {totalScore} below the best, {account.TotalScore}, which the leaderboard keeps");
        var at = now();
        var room = ScoreRoom(account.Id, at) ?? RoomAfter(at - client.ScoredAt);
        if (totalScore > account.TotalScore + room)
            throw new RefusedMessageException("score_rise", $"a total score of {totalScore}, where the levels flown since the last could take it to {account.TotalScore + (long)room} at most");
        if (totalScore == account.TotalScore)
            return;
        SpendScoreRoom(account.Id, room, totalScore - account.TotalScore, at);
        client.Account = account with { TotalScore = totalScore };
        client.ScoredAt = at;
        // Needs no answer and waits behind nothing: only the account's newest total is written.
        store.WriteScore(account.Id, totalScore);
    }

    public void OnLeaderboardTop(Connection client, int wanted)
    {
        var account = RequireAccount(client);
        var count = Math.Clamp(wanted, 0, Limits.MaxLeaderboardTop);
        Ask(client, s => (Top: s.Top(count).Select(entry => Names.Shown(s, entry)).ToList(), Place: s.PlaceOf(account), Own: Names.Shown(s, account)),
            board => connections.Send(client, ServerMessages.LeaderboardTop(board.Top, board.Own, board.Place)));
    }

    public void OnGetOnline(Connection client)
    {
        RequireAccount(client);
        connections.Send(client, ServerMessages.Online(Online));
    }

    public void Tick(TimeSpan at)
    {
        if (at >= nextBeat && !beating)
            Beat(at);
        if (onlineDueAt is { } due && at >= due)
        {
            onlineDueAt = null;
            BroadcastOnline();
        }
        if (at >= nextPrune)
        {
            nextPrune = at + TimeSpan.FromMinutes(1);
            foreach (var (address, (tokens, since)) in registrations.ToList())
                if (tokens + (at - since) / options.RegistrationInterval >= options.RegistrationBurst)
                    registrations.Remove(address);
            foreach (var (network, allowance) in networkRegistrations.ToList())
                if (allowance.IsFull(at))
                    networkRegistrations.Remove(network);
            foreach (var (account, _) in scoreRoom)
                if (ScoreRoom(account, at) >= options.MaxLevelScore && !seats.ContainsKey(account))
                    scoreRoom.TryRemove(account, out _);
        }
    }

    /// <summary>Records this instance's count in the store and takes in the other instances' sum.</summary>
    void Beat(TimeSpan at)
    {
        nextBeat = at + options.HeartbeatInterval;
        beating = true;
        var here = authenticated;
        store.Run(StoreWorker.ServerLane, s => s.OthersOnline(here, options.OnlineLive), others =>
        {
            beating = false;
            lastBeatHeard = now();
            SetOthers(others);
        }, error =>
        {
            beating = false;
            refusals.Count("heartbeat_failed", $"the online count could not be shared: {error.Message}");
            // The others' count is only as good as its age.
            if (now() - lastBeatHeard > options.OnlineLive)
                SetOthers(0);
        });
    }

    void SetOthers(int others)
    {
        if (others == othersOnline)
            return;
        Volatile.Write(ref othersOnline, others);
        ScheduleOnline();
    }

    void ScheduleOnline() => onlineDueAt ??= now() + options.OnlineBroadcastDelay;

    /// <summary>Everyone hears a changed count; a player who just logged in hears it in any case.</summary>
    void BroadcastOnline()
    {
        var online = Online;
        var frame = ServerMessages.Online(online);
        if (online != lastOnlineSent)
        {
            lastOnlineSent = online;
            foreach (var client in connections.All)
                if (client.Account is not null)
                    connections.Send(client, frame);
        }
        else
            foreach (var client in awaitingOnline)
                connections.Send(client, frame);
        awaitingOnline.Clear();
    }
}
