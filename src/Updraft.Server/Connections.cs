using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Updraft.Server;

/// <summary>
/// The connection layer: keeps the table of the games that <see cref="Admission"/> let in, hands their frames to the
/// game thread a few at a time so that no game can hold up the others, sends to them, and closes them. Everything
/// but the socket loops runs on the game thread; the table is concurrent only because the UDP threads look clients
/// up in it.
/// </summary>
public sealed class Connections
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Admission admission;
    readonly Action<Action> post;
    readonly ConcurrentDictionary<int, Connection> clients = new();
    long messages;

    public Connections(ServerOptions options, ServerLog log, Refusals refusals, Socket listener, Action<Action> post, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.post = post;
        admission = new Admission(options, log, refusals, listener, now, Admitted);
    }

    public void StartAccepting() => admission.Start();

    public Task StopAcceptingAsync() => admission.StopAsync();

    /// <summary>The UDP side, for the test datagram that answers a hello.</summary>
    public UdpEndpoint? Udp { get; set; }

    /// <summary>Called on the game thread for each complete frame a connection reads.</summary>
    public Action<Connection, byte[]> Received { get; set; } = (_, _) => { };

    /// <summary>Called on the game thread once for each connection that closes, after it left the table.</summary>
    public Action<Connection> Dropped { get; set; } = _ => { };

    public IEnumerable<Connection> All => clients.Values;

    /// <summary>Open TCP connections, logged in or not.</summary>
    public int Count => admission.Count;

    /// <summary>TCP messages handled since the start.</summary>
    public long Messages => Interlocked.Read(ref messages);

    public Connection? Find(int id) => clients.TryGetValue(id, out var client) ? client : null;

    void Admitted(Connection client, IPAddress address)
    {
        post(() => OnConnected(client));
        _ = ServeAsync(client, address);
    }

    async Task ServeAsync(Connection client, IPAddress address)
    {
        try
        {
            var writer = client.WriteFramesAsync();
            var reason = await client.ReadFramesAsync(() => post(() => Serve(client))).ConfigureAwait(false);
            post(() => Drop(client, reason));
            await writer.ConfigureAwait(false);
        }
        finally
        {
            admission.Release(address);
        }
    }

    void OnConnected(Connection client)
    {
        if (client.IsClosed)
            return;
        clients[client.Id] = client;
        log.Write($"client {client.Id}: connected from {client.RemoteText}");
        Send(client, ServerMessages.Welcome(client.Id));
    }

    /// <summary>
    /// Game thread: handles a few of the connection's frames, then lets the others have their turn. A connection
    /// waiting for the account store keeps its frames until <see cref="Resume"/>.
    /// </summary>
    void Serve(Connection client)
    {
        for (var i = 0; i < Limits.FramesPerTurn; i++)
        {
            if (client.IsClosed || client.WaitingForStore)
                return;
            if (!client.TryTakeFrame(out var frame))
            {
                if (client.Unschedule())
                    return;
                continue;
            }
            messages++;
            Received(client, frame);
        }
        post(() => Serve(client));
    }

    /// <summary>Game thread: the account store has answered; the connection's waiting frames go on.</summary>
    public void Resume(Connection client)
    {
        client.WaitingForStore = false;
        Serve(client);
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

    /// <summary>
    /// Binds UDP addresses whose grace is over; closes games that never logged in, and logged-in ones outside a race
    /// that have gone quiet.
    /// </summary>
    public void Tick(TimeSpan at)
    {
        foreach (var client in clients.Values)
            if (client.UdpAddress is null)
                Udp?.BindCandidate(client);
        foreach (var client in clients.Values)
            if (client.Account is null && !client.WaitingForStore && at - client.AcceptedAt >= options.HandshakeTimeout)
                Drop(client, $"closing: no registration or authentication within {options.HandshakeTimeout.TotalSeconds:0.###} s");
            else if (client.Account is not null && client.Session is null && client.SilentSeconds >= options.IdleTimeout.TotalSeconds)
                Drop(client, $"closing: nothing heard for {options.IdleTimeout.TotalSeconds:0.###} s");
    }
}
