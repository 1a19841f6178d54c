using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Updraft.Protocol;

namespace Updraft.Server;

/// <summary>
/// The game server, put together from its rooms: the connection layer (<see cref="Connections"/>), log-in and accounts
/// (<see cref="Lobby"/>), <see cref="Matchmaking"/> and session running (<see cref="Races"/>). Every TCP message and
/// timed step runs on one game thread, so the rooms need no locks; the UDP threads only read what the game thread
/// publishes.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly IAccountStore store;
    readonly StoreWorker storeWorker;
    readonly Refusals refusals;
    readonly UdpEndpoint udp;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly BlockingCollection<Action> work = new();
    // What quiet games asked, store answers and the timed steps: served before the busy games' frames, so a flood
    // from some connections does not queue everyone else behind it on the game thread.
    readonly BlockingCollection<Action> urgent = new();
    readonly Thread gameThread;
    readonly Timer ticker;
    readonly Connections connections;
    readonly Lobby lobby;
    readonly Matchmaking matchmaking;
    readonly Races races;
    readonly MetricsPage? metrics;
    int tickQueued;
    int raceCount;
    int stopped;
    long busyTicks;
    TimeSpan nextTimeouts;

    GameServer(ServerOptions options, ServerLog log, IAccountStore store, Socket listener, Socket udpSocket, IReadOnlyDictionary<int, Course> courses)
    {
        this.options = options;
        this.log = log;
        this.store = store;
        refusals = new Refusals(log);
        storeWorker = new StoreWorker(store, log, PostUrgent, options.CheckpointInterval,
            error => refusals.Count("store_failed", $"score updates could not be written: {error.Message}"));
        log.ChatterPerSecond = options.ConnectionLinesPerSecond;
        connections = new Connections(options, log, refusals, listener, Post, PostUrgent, () => clock.Elapsed);
        udp = new UdpEndpoint(udpSocket, log, refusals, options.UdpBindGrace, options.Flight, connections.Find,
            (client, reason) => Post(() => connections.Drop(client, reason)),
            (client, what) => Post(() => connections.OnUdpConfirmed(client, what)));
        connections.Udp = udp;
        lobby = new Lobby(options, log, refusals, storeWorker, connections, () => clock.Elapsed);
        races = new Races(options, log, connections, courses);
        matchmaking = new Matchmaking(options, log, races);
        connections.Dropped = client =>
        {
            matchmaking.Leave(client);
            races.Leave(client, clock.Elapsed);
            lobby.LogOut(client);
        };
        connections.Received = OnFrame;
        if (options.MetricsPort is { } metricsPort)
            metrics = new MetricsPage(options.MetricsBindAddress, metricsPort, log, Measure);
        gameThread = new Thread(RunGameThread) { IsBackground = true, Name = "game" };
        ticker = new Timer(_ => QueueTick(), null, Timeout.Infinite, Timeout.Infinite);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    /// <summary>The port both sockets listen on.</summary>
    public int Port { get; }

    public IPEndPoint EndPoint => new(options.BindAddress, Port);

    /// <summary>Players who have registered or authenticated and are still connected.</summary>
    public int OnlineCount => lobby.Online;

    /// <summary>Position datagrams sent on to other players.</summary>
    public long RelayedDatagrams => udp.Relayed;

    /// <summary>Bytes waiting to be sent, over all connections.</summary>
    public long QueuedSendBytes => connections.Budget.Queued;

    /// <summary>Score updates replaced by a newer one of the same account before they were written.</summary>
    public long CoalescedScores => storeWorker.Coalesced;

    /// <summary>The metrics page's address, when it is on.</summary>
    public IPEndPoint? MetricsEndPoint => metrics?.EndPoint;

    /// <summary>Refusals since the start, by reason.</summary>
    public IReadOnlyList<(string Reason, long Total)> RefusalTotals => refusals.Totals();

    /// <summary>Opens the database, binds TCP and UDP and starts serving. Throws when the database or the port is unusable.</summary>
    public static GameServer Start(ServerOptions options, ServerLog log)
    {
        if (options.Levels.Count == 0)
            throw new ArgumentException("at least one session level is needed", nameof(options));
        var courses = options.Courses ?? CourseFiles.Load(options.LevelsDirectory, options.Levels);
        if (options.Levels.FirstOrDefault(level => !courses.ContainsKey(level)) is var missing and > 0)
            throw new InvalidDataException($"no course for the session level {missing}");
        IAccountStore store = ConnectionText.IsPostgres(options.DatabasePath)
            ? PostgresAccountStore.Open(options.DatabasePath)
            : AccountStore.Open(options.DatabasePath, options.MaxWalBytes);
        try
        {
            var (listener, udpSocket) = ServerSockets.Bind(options);
            var server = new GameServer(options, log, store, listener, udpSocket, courses);
            server.Run();
            return server;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    void Run()
    {
        gameThread.Start();
        udp.Start(Math.Max(1, options.UdpThreads));
        ticker.Change(options.TickInterval, options.TickInterval);
        connections.StartAccepting();
        metrics?.Start();
        log.Write($"listening on {EndPoint} (TCP and UDP), accounts in {store.Path}, levels {string.Join(",", options.Levels)}");
        if (metrics is not null)
            log.Write($"metrics on http://{metrics.EndPoint}/metrics");
    }

    /// <summary>
    /// The graceful stop: no more connections or log-ins, the races already running go on to their verdict for up
    /// to <see cref="ServerOptions.DrainTimeout"/> (or until <paramref name="cutShort"/>), then everything stops
    /// with the store flushed.
    /// </summary>
    public async Task DrainAsync(CancellationToken cutShort = default)
    {
        var closing = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            lobby.Closed = true;
            matchmaking.Closed = true;
            Volatile.Write(ref raceCount, races.Count);
            closing.TrySetResult(races.Count);
        });
        await connections.StopAcceptingAsync().ConfigureAwait(false);
        var running = await closing.Task.ConfigureAwait(false);
        var limit = options.DrainTimeout;
        log.Write($"stopping: no more log-ins; waiting up to {limit.TotalSeconds:0.#} s for {running} running race(s) to end");
        var until = clock.Elapsed + limit;
        while (Volatile.Read(ref raceCount) > 0 && clock.Elapsed < until && !cutShort.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(50), cutShort).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        var left = Volatile.Read(ref raceCount);
        if (left > 0)
            log.Write($"stopping: {left} race(s) still running after {Math.Min(limit.TotalSeconds, clock.Elapsed.TotalSeconds):0.#} s; ending them");
        else
            log.Write("stopping: no race running");
        await StopAsync().ConfigureAwait(false);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await ticker.DisposeAsync().ConfigureAwait(false);
        await connections.StopAcceptingAsync().ConfigureAwait(false);
        if (metrics is not null)
            await metrics.DisposeAsync().ConfigureAwait(false);
        Post(connections.DropAll);
        // What the store still has to do finishes, and its answers reach the game thread before that stops.
        storeWorker.Dispose();
        urgent.CompleteAdding();
        work.CompleteAdding();
        gameThread.Join();
        udp.Dispose();
        store.Dispose();
        log.Write($"stopped; relayed {udp.Relayed} positions; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>
    /// Callable from any thread. The action is queued behind those already waiting and never runs
    /// inside the call, even when the caller is the game thread.
    /// </summary>
    void Post(Action action)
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

    void PostUrgent(Action action)
    {
        try
        {
            urgent.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Stopping: nothing is handled any more.
        }
    }

    void QueueTick()
    {
        if (Interlocked.Exchange(ref tickQueued, 1) == 0)
            PostUrgent(() =>
            {
                Volatile.Write(ref tickQueued, 0);
                Tick();
            });
    }

    /// <summary>The next action for the game thread, urgent ones first; null once the server has stopped.</summary>
    Action? NextAction(ref int urgentInARow)
    {
        // The busy games still get a turn after every few urgent actions.
        if (urgentInARow >= 8 && work.TryTake(out var busy))
        {
            urgentInARow = 0;
            return busy;
        }
        try
        {
            var from = BlockingCollection<Action>.TakeFromAny([urgent, work], out var action);
            urgentInARow = from == 0 ? urgentInARow + 1 : 0;
            return action;
        }
        catch (ArgumentException)
        {
            // Both queues completed and empty.
            return null;
        }
    }

    void RunGameThread()
    {
        var urgentInARow = 0;
        while (NextAction(ref urgentInARow) is { } action)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                action();
            }
            catch (Exception error)
            {
                log.Write($"internal error: {error}");
            }
            busyTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    void Tick()
    {
        var now = clock.Elapsed;
        matchmaking.Tick(now);
        races.Tick(now);
        Volatile.Write(ref raceCount, races.Count);
        lobby.Tick(now);
        // The checks that walk every connection run a few times a second, not at every tick.
        if (now >= nextTimeouts)
        {
            nextTimeouts = now + TimeSpan.FromMilliseconds(100);
            connections.Tick(now);
            races.DropSilent();
            refusals.Flush();
            log.Flush();
        }
    }

    /// <summary>What the metrics page shows; read on the page's thread, so only counters and snapshots.</summary>
    Metrics Measure() => new(
        lobby.Online, connections.Count, races.Count, udp.Received, udp.Relayed, connections.Messages,
        refusals.Totals(), connections.All.Sum(c => c.InboxCount), work.Count + urgent.Count, storeWorker.Depth,
        (double)Volatile.Read(ref busyTicks) / Stopwatch.Frequency, clock.Elapsed.TotalSeconds,
        connections.PendingCount, connections.Budget.Queued, storeWorker.Coalesced);

    void OnFrame(Connection client, byte[] frame)
    {
        if (client.IsClosed)
            return;
        using var packet = new Packet(frame);
        var messageId = (ClientPackets)packet.ReadInt();
        var reader = new MessageReader(packet, messageId);
        try
        {
            Dispatch(client, messageId, reader);
        }
        catch (TruncatedMessageException error)
        {
            connections.Drop(client, $"closing after {error.Message}");
        }
        catch (RefusedMessageException error)
        {
            refusals.Count($"{messageId}:{error.Reason}", $"client {client.Id}: refused {messageId}: {error.Message}");
        }
    }

    void Dispatch(Connection client, ClientPackets message, MessageReader reader)
    {
        var now = clock.Elapsed;
        switch (message)
        {
            case ClientPackets.registration:
                lobby.OnRegistration(client, reader.Int(), reader.Text(Limits.MaxTextLength));
                break;
            case ClientPackets.authentification:
                lobby.OnAuthentification(client, reader.Text(Limits.MaxTextLength), reader.Int(), reader.Text(Limits.MaxTextLength));
                break;
            case ClientPackets.play:
                var planeIndex = reader.Int();
                Lobby.RequireAccount(client);
                matchmaking.OnPlay(client, planeIndex, now);
                break;
            case ClientPackets.updateScore:
                lobby.OnUpdateScore(client, reader.Int());
                break;
            case ClientPackets.leaderboardTop:
                lobby.OnLeaderboardTop(client, reader.Int());
                break;
            case ClientPackets.sessionPrepared:
                reader.Text(Limits.MaxTextLength);
                races.OnSessionPrepared(client, now);
                break;
            case ClientPackets.finish:
                reader.Text(Limits.MaxTextLength);
                races.OnFinish(client, now);
                break;
            case ClientPackets.die:
                reader.Text(Limits.MaxTextLength);
                races.OnDie(client);
                break;
            case ClientPackets.respawn:
                races.OnRespawn(client, reader.Vector3());
                break;
            case ClientPackets.shoot:
                reader.Text(Limits.MaxTextLength);
                races.OnShoot(client, now);
                break;
            case ClientPackets.playerTakeDamage:
                races.OnPlayerTakeDamage(client, reader.Int());
                break;
            case ClientPackets.enemyTakeDamage:
                var enemy = reader.Int();
                races.OnEnemyTakeDamage(client, enemy, reader.Int(), now);
                break;
            case ClientPackets.enemyDead:
                races.OnEnemyDead(client, reader.Int(), now);
                break;
            case ClientPackets.getOnline:
                reader.Text(Limits.MaxTextLength);
                lobby.OnGetOnline(client);
                break;
            default:
                // Positions and the UDP test reply belong on UDP; the two reserved ids are never sent.
                connections.Drop(client, $"closing after unknown message id {(int)message}");
                break;
        }
    }
}
