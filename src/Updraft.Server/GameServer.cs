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
    readonly AccountStore store;
    readonly UdpEndpoint udp;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly BlockingCollection<Action> work = new();
    readonly Thread game_thread;
    readonly Timer ticker;
    readonly Connections connections;
    readonly Lobby lobby;
    readonly Matchmaking matchmaking;
    readonly Races races;
    int tick_queued;
    int stopped;

    GameServer(ServerOptions options, ServerLog log, AccountStore store, Socket listener, Socket udp_socket)
    {
        this.options = options;
        this.log = log;
        this.store = store;
        connections = new Connections(options, log, listener, Post, () => clock.Elapsed);
        udp = new UdpEndpoint(udp_socket, log, connections.Find, (client, reason) => Post(() => connections.Drop(client, reason)),
            (client, what) => Post(() => connections.OnUdpConfirmed(client, what)));
        connections.Udp = udp;
        lobby = new Lobby(options, log, store, connections, () => clock.Elapsed);
        races = new Races(options, log, connections);
        matchmaking = new Matchmaking(options, log, races);
        connections.Dropped = client =>
        {
            matchmaking.Leave(client);
            races.Leave(client, clock.Elapsed);
            lobby.LogOut(client);
        };
        connections.Received = OnFrame;
        game_thread = new Thread(RunGameThread) { IsBackground = true, Name = "game" };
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

    /// <summary>Opens the database, binds TCP and UDP and starts serving. Throws when the database or the port is unusable.</summary>
    public static GameServer Start(ServerOptions options, ServerLog log)
    {
        if (options.Levels.Count == 0)
            throw new ArgumentException("at least one session level is needed", nameof(options));
        var store = AccountStore.Open(options.DatabasePath);
        try
        {
            var (listener, udp_socket) = Bind(options);
            var server = new GameServer(options, log, store, listener, udp_socket);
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
    static (Socket Listener, Socket Udp) Bind(ServerOptions options)
    {
        for (var attempt = 0; ; attempt++)
        {
            var listener = new Socket(options.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(options.BindAddress, options.Port));
                listener.Listen(1024);
                var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
                var udp_socket = new Socket(options.BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    udp_socket.ReceiveBufferSize = 4 * 1024 * 1024;
                    udp_socket.SendBufferSize = 4 * 1024 * 1024;
                    udp_socket.Bind(new IPEndPoint(options.BindAddress, port));
                    return (listener, udp_socket);
                }
                catch (SocketException) when (options.Port == 0 && attempt < 20)
                {
                    udp_socket.Dispose();
                    listener.Dispose();
                }
                catch
                {
                    udp_socket.Dispose();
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

    void Run()
    {
        game_thread.Start();
        udp.Start(Math.Max(1, options.UdpThreads));
        ticker.Change(options.TickInterval, options.TickInterval);
        connections.StartAccepting();
        log.Write($"listening on {EndPoint} (TCP and UDP), accounts in {store.Path}, levels {string.Join(",", options.Levels)}");
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await ticker.DisposeAsync().ConfigureAwait(false);
        await connections.StopAcceptingAsync().ConfigureAwait(false);
        Post(connections.DropAll);
        work.CompleteAdding();
        game_thread.Join();
        udp.Dispose();
        store.Dispose();
        log.Write($"stopped; relayed {udp.Relayed} positions; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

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

    void QueueTick()
    {
        if (Interlocked.Exchange(ref tick_queued, 1) == 0)
            Post(() =>
            {
                Volatile.Write(ref tick_queued, 0);
                Tick();
            });
    }

    void RunGameThread()
    {
        foreach (var action in work.GetConsumingEnumerable())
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

    void Tick()
    {
        var now = clock.Elapsed;
        connections.Tick(now);
        matchmaking.Tick(now);
        races.Tick(now);
        lobby.Tick(now);
    }

    void OnFrame(Connection client, byte[] frame)
    {
        if (client.IsClosed)
            return;
        using var packet = new Packet(frame);
        var message_id = (ClientPackets)packet.ReadInt();
        var reader = new MessageReader(packet, message_id);
        try
        {
            Dispatch(client, message_id, reader);
        }
        catch (TruncatedMessageException error)
        {
            connections.Drop(client, $"closing after {error.Message}");
        }
        catch (RefusedMessageException error)
        {
            log.Write($"client {client.Id}: refused {message_id}: {error.Message}");
        }
    }

    void Dispatch(Connection client, ClientPackets message, MessageReader reader)
    {
        var now = clock.Elapsed;
        switch (message)
        {
            case ClientPackets.registration:
                lobby.OnRegistration(client, reader.Int(), reader.Text(Limits.MaxNicknameLength));
                break;
            case ClientPackets.authentification:
                lobby.OnAuthentification(client, reader.Text(Limits.MaxTextLength), reader.Int(), reader.Text(Limits.MaxNicknameLength));
                break;
            case ClientPackets.play:
                var plane_index = reader.Int();
                Lobby.RequireAccount(client);
                matchmaking.OnPlay(client, plane_index, now);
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
                races.OnFinish(client);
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
                races.Relay(client, ServerMessages.PlayerShot(client.Id));
                break;
            case ClientPackets.playerTakeDamage:
                var damage = reader.Int();
                races.Relay(client, ServerMessages.PlayerTakeDamage(client.Id, damage));
                break;
            case ClientPackets.enemyTakeDamage:
                var enemy = reader.Int();
                var enemy_damage = reader.Int();
                races.Relay(client, ServerMessages.EnemyTakeDamage(enemy, enemy_damage));
                break;
            case ClientPackets.enemyDead:
                races.Relay(client, ServerMessages.EnemyDead(reader.Int()));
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
