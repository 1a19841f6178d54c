using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Server;

/// <summary>
/// The game server: accounts, the online count, the leaderboard, matchmaking and sessions over TCP, position relaying
/// over UDP on the same port number. Every TCP message and timed step runs on one game thread, so the game state needs
/// no locks; the UDP threads only read what the game thread publishes.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly ServerOptions options;
    private readonly ServerLog log;
    private readonly AccountStore store;
    private readonly Socket listener;
    private readonly UdpEndpoint udp;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<int, Connection> clients = new();
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread gameThread;
    private readonly Timer ticker;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Connection> waiting = new();
    private readonly List<Session> sessions = new();
    private readonly HashSet<Connection> awaitingOnline = new();
    private Task acceptLoop = Task.CompletedTask;
    private int tickQueued;
    private int nextClientId;
    private int nextSessionId;
    private int nextLevel;
    private int authenticated;
    private int lastOnlineSent = -1;
    private TimeSpan? onlineDueAt;
    private int stopped;

    private GameServer(ServerOptions options, ServerLog log, AccountStore store, Socket listener, Socket udpSocket)
    {
        this.options = options;
        this.log = log;
        this.store = store;
        this.listener = listener;
        udp = new UdpEndpoint(udpSocket, log, FindClient, (client, reason) => Post(() => Drop(client, reason)),
            (client, what) => Post(() => OnUdpConfirmed(client, what)));
        gameThread = new Thread(RunGameThread) { IsBackground = true, Name = "game" };
        ticker = new Timer(_ => QueueTick(), null, Timeout.Infinite, Timeout.Infinite);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    /// <summary>The port both sockets listen on.</summary>
    public int Port { get; }

    public IPEndPoint EndPoint => new(options.BindAddress, Port);

    /// <summary>Players who have registered or authenticated and are still connected.</summary>
    public int OnlineCount => Volatile.Read(ref authenticated);

    /// <summary>Position datagrams sent on to other players.</summary>
    public long RelayedDatagrams => udp.Relayed;

    /// <summary>Opens the database, binds TCP and UDP and starts serving. Throws when the database or the port is unusable.</summary>
    public static GameServer Start(ServerOptions options, ServerLog log)
    {
        if (options.Levels.Count == 0)
        {
            throw new ArgumentException("at least one session level is needed", nameof(options));
        }
        AccountStore store = AccountStore.Open(options.DatabasePath);
        try
        {
            (Socket listener, Socket udpSocket) = Bind(options);
            var server = new GameServer(options, log, store, listener, udpSocket);
            server.Run();
            return server;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Binds TCP and UDP to one port number; with port 0 it retries until both get the same free one.</summary>
    private static (Socket Listener, Socket Udp) Bind(ServerOptions options)
    {
        for (int attempt = 0; ; attempt++)
        {
            var listener = new Socket(options.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(options.BindAddress, options.Port));
                listener.Listen(1024);
                int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
                var udpSocket = new Socket(options.BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    udpSocket.ReceiveBufferSize = 4 * 1024 * 1024;
                    udpSocket.SendBufferSize = 4 * 1024 * 1024;
                    udpSocket.Bind(new IPEndPoint(options.BindAddress, port));
                    return (listener, udpSocket);
                }
                catch (SocketException) when (options.Port == 0 && attempt < 20)
                {
                    udpSocket.Dispose();
                    listener.Dispose();
                }
                catch
                {
                    udpSocket.Dispose();
                    throw;
                }
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        }
    }

    private void Run()
    {
        gameThread.Start();
        udp.Start(Math.Max(1, options.UdpThreads));
        ticker.Change(options.TickInterval, options.TickInterval);
        acceptLoop = AcceptLoopAsync();
        log.Write($"listening on {EndPoint} (TCP and UDP), accounts in {store.Path}, levels {string.Join(",", options.Levels)}");
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        stopping.Cancel();
        listener.Dispose();
        await ticker.DisposeAsync().ConfigureAwait(false);
        try
        {
            await acceptLoop.ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The listener is gone; that is how the loop ends.
        }
        Post(() =>
        {
            foreach (Connection client in clients.Values)
            {
                Drop(client, "server stopping");
            }
        });
        work.CompleteAdding();
        gameThread.Join();
        udp.Dispose();
        store.Dispose();
        log.Write($"stopped; relayed {udp.Relayed} positions; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all");
    }

    public ValueTask DisposeAsync()
    {
        return new ValueTask(StopAsync());
    }

    private Connection? FindClient(int id)
    {
        return clients.TryGetValue(id, out Connection? client) ? client : null;
    }

    private void Post(Action action)
    {
        try
        {
            work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Stopping: nothing is handled any more.
        }
    }

    private void QueueTick()
    {
        if (Interlocked.Exchange(ref tickQueued, 1) == 0)
        {
            Post(() =>
            {
                Volatile.Write(ref tickQueued, 0);
                Tick();
            });
        }
    }

    private void RunGameThread()
    {
        foreach (Action action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                log.Write($"internal error: {error}");
            }
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                if (stopping.IsCancellationRequested)
                {
                    return;
                }
                log.Write($"accept failed: {error.Message}");
                continue;
            }
            Connection client;
            try
            {
                socket.NoDelay = true;
                client = new Connection(Interlocked.Increment(ref nextClientId), socket, clock.Elapsed);
            }
            catch (SocketException)
            {
                socket.Dispose();
                continue;
            }
            Post(() => OnConnected(client));
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(Connection client)
    {
        Task writer = client.WriteFramesAsync();
        string reason = await client.ReadFramesAsync(frame => Post(() => OnFrame(client, frame))).ConfigureAwait(false);
        Post(() => Drop(client, reason));
        await writer.ConfigureAwait(false);
    }

    #region Connections

    private void OnConnected(Connection client)
    {
        if (client.IsClosed)
        {
            return;
        }
        clients[client.Id] = client;
        log.Write($"client {client.Id}: connected from {client.RemoteText}");
        Send(client, ServerMessages.Welcome(client.Id));
    }

    private void Drop(Connection client, string reason)
    {
        if (!clients.TryRemove(client.Id, out _))
        {
            client.Close();
            return;
        }
        client.Close();
        log.Write($"client {client.Id}: disconnected: {reason}");
        waiting.Remove(client);
        client.WaitingSince = null;
        awaitingOnline.Remove(client);
        LeaveSession(client);
        if (client.Account is not null)
        {
            authenticated--;
            ScheduleOnline();
        }
    }

    private void Send(Connection client, byte[] frame)
    {
        if (!client.Send(frame))
        {
            Post(() => Drop(client, "too slow: over 1 MiB waiting to be sent"));
        }
    }

    private void SendToOthers(Session session, Connection from, byte[] frame)
    {
        foreach (Connection member in session.Members)
        {
            if (member != from)
            {
                Send(member, frame);
            }
        }
    }

    private void SendToAll(Session session, byte[] frame)
    {
        foreach (Connection member in session.Members)
        {
            Send(member, frame);
        }
    }

    private void OnUdpConfirmed(Connection client, string what)
    {
        if (client.IsClosed)
        {
            return;
        }
        if (what == "hello")
        {
            log.Write($"client {client.Id}: UDP address bound");
            udp.SendTo(client, ServerMessages.UdpTest());
        }
        else if (!client.UdpConfirmed)
        {
            client.UdpConfirmed = true;
            log.Write($"client {client.Id}: UDP path confirmed");
        }
    }

    #endregion

    #region Messages

    private void OnFrame(Connection client, byte[] frame)
    {
        if (client.IsClosed)
        {
            return;
        }
        using var packet = new Packet(frame);
        var messageId = (ClientPackets)packet.ReadInt();
        var reader = new MessageReader(packet, messageId);
        try
        {
            Dispatch(client, messageId, reader);
        }
        catch (TruncatedMessageException error)
        {
            Drop(client, $"closing after {error.Message}");
        }
        catch (RefusedMessageException error)
        {
            log.Write($"client {client.Id}: refused {messageId}: {error.Message}");
        }
    }

    private void Dispatch(Connection client, ClientPackets message, MessageReader reader)
    {
        switch (message)
        {
            case ClientPackets.registration:
                OnRegistration(client, reader.Int(), reader.Text(Limits.MaxNicknameLength));
                break;
            case ClientPackets.authentification:
                OnAuthentification(client, reader.Text(Limits.MaxTextLength), reader.Int(), reader.Text(Limits.MaxNicknameLength));
                break;
            case ClientPackets.play:
                OnPlay(client, reader.Int());
                break;
            case ClientPackets.updateScore:
                OnUpdateScore(client, reader.Int());
                break;
            case ClientPackets.leaderboardTop:
                OnLeaderboardTop(client, reader.Int());
                break;
            case ClientPackets.sessionPrepared:
                reader.Text(Limits.MaxTextLength);
                OnSessionPrepared(client);
                break;
            case ClientPackets.finish:
                reader.Text(Limits.MaxTextLength);
                OnFinish(client);
                break;
            case ClientPackets.die:
                reader.Text(Limits.MaxTextLength);
                OnDie(client);
                break;
            case ClientPackets.respawn:
                OnRespawn(client, reader.Vector3());
                break;
            case ClientPackets.shoot:
                reader.Text(Limits.MaxTextLength);
                Relay(client, ServerMessages.PlayerShot(client.Id));
                break;
            case ClientPackets.playerTakeDamage:
                int damage = reader.Int();
                Relay(client, ServerMessages.PlayerTakeDamage(client.Id, damage));
                break;
            case ClientPackets.enemyTakeDamage:
                int enemy = reader.Int();
                int enemyDamage = reader.Int();
                Relay(client, ServerMessages.EnemyTakeDamage(enemy, enemyDamage));
                break;
            case ClientPackets.enemyDead:
                Relay(client, ServerMessages.EnemyDead(reader.Int()));
                break;
            case ClientPackets.getOnline:
                reader.Text(Limits.MaxTextLength);
                RequireAccount(client);
                Send(client, ServerMessages.Online(authenticated));
                break;
            default:
                // Positions and the UDP test reply belong on UDP; the two reserved ids are never sent.
                Drop(client, $"closing after unknown message id {(int)message}");
                break;
        }
    }

    private static Account RequireAccount(Connection client)
    {
        return client.Account ?? throw new RefusedMessageException("not registered or authenticated");
    }

    private void OnRegistration(Connection client, int totalScore, string nickname)
    {
        if (client.Account is not null)
        {
            throw new RefusedMessageException("already logged in");
        }
        (Account account, string token) = store.Register(nickname, totalScore);
        log.Write($"client {client.Id}: registered account {account.Id} as {ServerLog.Quote(nickname)}");
        LogIn(client, account, ServerMessages.RegistrationComplite(token));
    }

    private void OnAuthentification(Connection client, string token, int totalScore, string nickname)
    {
        if (client.Account is not null)
        {
            throw new RefusedMessageException("already logged in");
        }
        Account? known = store.FindByToken(token);
        if (known is null)
        {
            // The server may have lost the account (a fresh database): answer as a registration so the game recovers.
            (Account account, string fresh) = store.Register(nickname, totalScore);
            log.Write($"client {client.Id}: unknown token; registered account {account.Id} as {ServerLog.Quote(nickname)}");
            LogIn(client, account, ServerMessages.RegistrationComplite(fresh));
            return;
        }
        Account updated = store.Update(known.Id, nickname, totalScore);
        log.Write($"client {client.Id}: authenticated as account {updated.Id} {ServerLog.Quote(nickname)}");
        LogIn(client, updated, ServerMessages.AuthentificationComplite());
    }

    private void LogIn(Connection client, Account account, byte[] confirmation)
    {
        client.Account = account;
        authenticated++;
        Send(client, confirmation);
        awaitingOnline.Add(client);
        ScheduleOnline();
    }

    private void OnUpdateScore(Connection client, int totalScore)
    {
        Account account = RequireAccount(client);
        store.UpdateScore(account.Id, totalScore);
        client.Account = account with { TotalScore = totalScore };
    }

    private void OnLeaderboardTop(Connection client, int wanted)
    {
        Account account = RequireAccount(client);
        int count = Math.Clamp(wanted, 0, Limits.MaxLeaderboardTop);
        Send(client, ServerMessages.LeaderboardTop(store.Top(count), account, store.PlaceOf(account)));
    }

    #endregion

    #region Matchmaking and sessions

    private void OnPlay(Connection client, int planeIndex)
    {
        RequireAccount(client);
        if (client.Session is not null || client.WaitingSince is not null)
        {
            throw new RefusedMessageException("already waiting or in a session");
        }
        client.PlaneIndex = planeIndex;
        client.WaitingSince = clock.Elapsed;
        waiting.Add(client);
        log.Write($"client {client.Id}: waiting for a session ({waiting.Count} waiting)");
        Matchmake(clock.Elapsed);
    }

    /// <summary>
    /// A full session starts at once; otherwise the waiting players start together once the second of them has waited
    /// <see cref="ServerOptions.GroupWait"/>, and a lone player races alone after <see cref="ServerOptions.SoloWait"/>.
    /// </summary>
    private void Matchmake(TimeSpan now)
    {
        int size = Math.Max(1, options.SessionSize);
        while (waiting.Count >= size)
        {
            StartSession(waiting.GetRange(0, size), now);
        }
        if (waiting.Count >= 2 && now - waiting[1].WaitingSince >= options.GroupWait)
        {
            StartSession(waiting.ToList(), now);
        }
        else if (waiting.Count == 1 && now - waiting[0].WaitingSince >= options.SoloWait)
        {
            StartSession(waiting.ToList(), now);
        }
    }

    private void StartSession(List<Connection> players, TimeSpan now)
    {
        int level = options.Levels[nextLevel++ % options.Levels.Count];
        var session = new Session(++nextSessionId, level, players, now);
        foreach (Connection player in players)
        {
            waiting.Remove(player);
            player.WaitingSince = null;
            player.Prepared = false;
            player.Alive = false;
            player.Session = session;
        }
        sessions.Add(session);
        log.Write($"session {session.Id}: level {level}, clients {string.Join(", ", players.Select(p => p.Id))}");
        SendToAll(session, ServerMessages.PrepareSession(level));
    }

    private void OnSessionPrepared(Connection client)
    {
        Session? session = client.Session;
        if (session is null || session.State != Session.Stage.Preparing)
        {
            throw new RefusedMessageException("no session is being prepared");
        }
        client.Prepared = true;
        if (session.Members.All(member => member.Prepared))
        {
            BeginCountdown(session, clock.Elapsed);
        }
    }

    /// <summary>Every player learns every plane, its own included, then the countdown starts.</summary>
    private void BeginCountdown(Session session, TimeSpan now)
    {
        Connection[] members = session.Members;
        var spawns = new List<byte[]>(members.Length);
        for (int i = 0; i < members.Length; i++)
        {
            members[i].Alive = true;
            var start = new Vector3((i - (members.Length - 1) / 2f) * 2f, 0, 0);
            spawns.Add(SpawnMessage(members[i], start));
        }
        foreach (Connection member in members)
        {
            foreach (byte[] spawn in spawns)
            {
                Send(member, spawn);
            }
        }
        session.MoveTo(Session.Stage.Countdown);
        session.NextCountdown = Math.Max(0, options.CountdownFrom);
        SendCountdown(session, now);
    }

    private void SendCountdown(Session session, TimeSpan now)
    {
        int value = session.NextCountdown;
        SendToAll(session, ServerMessages.GetReady(value));
        if (value == 0)
        {
            session.MoveTo(Session.Stage.Racing);
            log.Write($"session {session.Id}: racing");
            return;
        }
        session.NextCountdown = value - 1;
        session.NextCountdownAt = now + options.CountdownStep;
    }

    private static byte[] SpawnMessage(Connection player, Vector3 position)
    {
        return ServerMessages.SpawnPlayer(player.Id, player.Account!.Nickname, position, Quaternion.Identity, player.PlaneIndex);
    }

    private void Relay(Connection client, byte[] frame)
    {
        Session? session = client.Session;
        if (session is not null && session.RelayOpen)
        {
            SendToOthers(session, client, frame);
        }
    }

    private void OnDie(Connection client)
    {
        Session? session = client.Session;
        if (session is null || !session.RelayOpen || !client.Alive)
        {
            return;
        }
        client.Alive = false;
        SendToOthers(session, client, ServerMessages.PlayerDied(client.Id));
    }

    private void OnRespawn(Connection client, Vector3 position)
    {
        Session? session = client.Session;
        if (session is null || !session.RelayOpen || client.Alive)
        {
            return;
        }
        client.Alive = true;
        SendToAll(session, SpawnMessage(client, position));
    }

    private void OnFinish(Connection client)
    {
        Session? session = client.Session;
        if (session is null || session.State != Session.Stage.Racing)
        {
            throw new RefusedMessageException("not racing");
        }
        Send(client, ServerMessages.Win());
        SendToOthers(session, client, ServerMessages.Lose());
        log.Write($"session {session.Id}: won by client {client.Id}");
        EndSession(session);
    }

    private void LeaveSession(Connection client)
    {
        Session? session = client.Session;
        if (session is null)
        {
            return;
        }
        session.Remove(client);
        client.Session = null;
        if (session.Members.Length == 0)
        {
            EndSession(session);
            return;
        }
        if (session.RelayOpen)
        {
            SendToAll(session, ServerMessages.PlayerDied(client.Id));
        }
        else if (session.State == Session.Stage.Preparing && session.Members.All(member => member.Prepared))
        {
            BeginCountdown(session, clock.Elapsed);
        }
    }

    private void EndSession(Session session)
    {
        session.MoveTo(Session.Stage.Over);
        foreach (Connection member in session.Members)
        {
            member.Session = null;
            member.Prepared = false;
            member.Alive = false;
        }
        sessions.Remove(session);
    }

    #endregion

    #region Timed steps

    private void Tick()
    {
        TimeSpan now = clock.Elapsed;
        foreach (Connection client in clients.Values)
        {
            if (client.Account is null && now - client.AcceptedAt >= options.HandshakeTimeout)
            {
                Drop(client, $"closing: no registration or authentication within {options.HandshakeTimeout.TotalSeconds:0.###} s");
            }
        }
        Matchmake(now);
        foreach (Session session in sessions.ToList())
        {
            if (session.State == Session.Stage.Preparing && now - session.StartedAt >= options.PrepareTimeout)
            {
                foreach (Connection late in session.Members.Where(member => !member.Prepared).ToList())
                {
                    log.Write($"client {late.Id}: left out of session {session.Id}: the session scene did not load in time");
                    session.Remove(late);
                    late.Session = null;
                }
                if (session.Members.Length == 0)
                {
                    EndSession(session);
                }
                else
                {
                    BeginCountdown(session, now);
                }
            }
            else if (session.State == Session.Stage.Countdown && now >= session.NextCountdownAt)
            {
                SendCountdown(session, now);
            }
        }
        if (onlineDueAt is { } due && now >= due)
        {
            onlineDueAt = null;
            BroadcastOnline();
        }
    }

    private void ScheduleOnline()
    {
        onlineDueAt ??= clock.Elapsed + options.OnlineBroadcastDelay;
    }

    /// <summary>Everyone hears a changed count; a player who just logged in hears it in any case.</summary>
    private void BroadcastOnline()
    {
        byte[] frame = ServerMessages.Online(authenticated);
        if (authenticated != lastOnlineSent)
        {
            lastOnlineSent = authenticated;
            foreach (Connection client in clients.Values)
            {
                if (client.Account is not null)
                {
                    Send(client, frame);
                }
            }
        }
        else
        {
            foreach (Connection client in awaitingOnline)
            {
                Send(client, frame);
            }
        }
        awaitingOnline.Clear();
    }

    #endregion
}
