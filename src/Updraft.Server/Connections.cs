using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Updraft.Server;

/// <summary>
/// The connection layer: accepts TCP connections, keeps the table of connected games, sends to them, and closes them.
/// Everything but the accept loop and the socket loops runs on the game thread; the table is concurrent only because
/// the UDP threads look clients up in it.
/// </summary>
public sealed class Connections
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Socket listener;
    readonly Action<Action> post;
    readonly Func<TimeSpan> now;
    readonly ConcurrentDictionary<int, Connection> clients = new();
    readonly CancellationTokenSource stopping = new();
    Task accept_loop = Task.CompletedTask;
    int next_client_id;

    public Connections(ServerOptions options, ServerLog log, Socket listener, Action<Action> post, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.listener = listener;
        this.post = post;
        this.now = now;
    }

    /// <summary>The UDP side, for the test datagram that answers a hello.</summary>
    public UdpEndpoint? Udp { get; set; }

    /// <summary>Called on the game thread for each complete frame a connection reads.</summary>
    public Action<Connection, byte[]> Received { get; set; } = (_, _) => { };

    /// <summary>Called on the game thread once for each connection that closes, after it left the table.</summary>
    public Action<Connection> Dropped { get; set; } = _ => { };

    public IEnumerable<Connection> All => clients.Values;

    public Connection? Find(int id) => clients.TryGetValue(id, out var client) ? client : null;

    public void StartAccepting() => accept_loop = AcceptLoopAsync();

    public async Task StopAcceptingAsync()
    {
        stopping.Cancel();
        listener.Dispose();
        try
        {
            await accept_loop.ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The listener is gone; that is how the loop ends.
        }
    }

    async Task AcceptLoopAsync()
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
                    return;
                log.Write($"accept failed: {error.Message}");
                continue;
            }
            Connection client;
            try
            {
                socket.NoDelay = true;
                client = new Connection(Interlocked.Increment(ref next_client_id), socket, now());
            }
            catch (SocketException)
            {
                socket.Dispose();
                continue;
            }
            post(() => OnConnected(client));
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(Connection client)
    {
        var writer = client.WriteFramesAsync();
        var reason = await client.ReadFramesAsync(frame => post(() => Received(client, frame))).ConfigureAwait(false);
        post(() => Drop(client, reason));
        await writer.ConfigureAwait(false);
    }

    void OnConnected(Connection client)
    {
        if (client.IsClosed)
            return;
        clients[client.Id] = client;
        log.Write($"client {client.Id}: connected from {client.RemoteText}");
        Send(client, ServerMessages.Welcome(client.Id));
    }

    /// <summary>Closes the connection and lets the other rooms forget it; a second call does nothing.</summary>
    public void Drop(Connection client, string reason)
    {
        if (!clients.TryRemove(client.Id, out _))
        {
            client.Close();
            return;
        }
        client.Close();
        log.Write($"client {client.Id}: disconnected: {reason}");
        Dropped(client);
    }

    public void DropAll()
    {
        foreach (var client in clients.Values)
            Drop(client, "server stopping");
    }

    public void Send(Connection client, byte[] frame)
    {
        if (!client.Send(frame))
            post(() => Drop(client, "too slow: over 1 MiB waiting to be sent"));
    }

    public void SendToAll(IEnumerable<Connection> to, byte[] frame)
    {
        foreach (var client in to)
            Send(client, frame);
    }

    public void SendToOthers(IEnumerable<Connection> to, Connection from, byte[] frame)
    {
        foreach (var client in to)
            if (client != from)
                Send(client, frame);
    }

    public void OnUdpConfirmed(Connection client, string what)
    {
        if (client.IsClosed)
            return;
        if (what == "hello")
        {
            log.Write($"client {client.Id}: UDP address bound");
            Udp?.SendTo(client, ServerMessages.UdpTest());
        }
        else if (!client.UdpConfirmed)
        {
            client.UdpConfirmed = true;
            log.Write($"client {client.Id}: UDP path confirmed");
        }
    }

    /// <summary>A game that has not logged in by the handshake timeout is closed.</summary>
    public void Tick(TimeSpan at)
    {
        foreach (var client in clients.Values)
            if (client.Account is null && at - client.AcceptedAt >= options.HandshakeTimeout)
                Drop(client, $"closing: no registration or authentication within {options.HandshakeTimeout.TotalSeconds:0.###} s");
    }
}
