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
    readonly Refusals refusals;
    readonly Action<Action> post;
    readonly Action<Action> postUrgent;
    readonly ConcurrentDictionary<int, Connection> clients = new();
    long messages;

    /// <param name="post">Queues work for the game thread.</param>
    /// <param name="postUrgent">Queues work the game thread takes first: what quiet games asked.</param>
    public Connections(ServerOptions options, ServerLog log, Refusals refusals, Socket listener, Action<Action> post, Action<Action> postUrgent, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.post = post;
        this.postUrgent = postUrgent;
        this.refusals = refusals;
        Budget = new SendBudget(options.SendBudgetBytes);
        admission = new Admission(options, log, refusals, listener, now, Admitted,
            evicted => post(() => Drop(evicted, "closing: made room for a newer connection")))
        { Budget = Budget };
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

    void Admitted(Connection client)
    {
        postUrgent(() => OnConnected(client));
        _ = ServeAsync(client);
    }

    /// <summary>Open connections not logged in yet.</summary>
    public int PendingCount => admission.PendingCount;

    /// <summary>Logged-in connections held at most.</summary>
    public int MaxSeats => admission.MaxSeats;

    /// <summary>Game thread: the connection has logged in and moves to the logged-in places.</summary>
    public void Seated(Connection client) => admission.Seated(client);

    async Task ServeAsync(Connection client)
    {
        try
        {
            var writer = client.WriteFramesAsync();
            var reason = await client.ReadFramesAsync(() => (client.IsBusy ? post : postUrgent)(() => Serve(client))).ConfigureAwait(false);
            post(() => Drop(client, reason));
            await writer.ConfigureAwait(false);
        }
        finally
        {
            admission.Release(client);
        }
    }

    void OnConnected(Connection client)
    {
        if (client.IsClosed)
            return;
        clients[client.Id] = client;
        log.Chatter("connected", $"client {client.Id}: connected from {client.RemoteText}");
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
        log.Chatter("disconnected", $"client {client.Id}: disconnected: {reason}");
        Dropped(client);
    }

    public void DropAll()
    {
        foreach (var client in clients.Values)
            Drop(client, "server stopping");
    }

    /// <summary>Bytes waiting to go out, over all connections.</summary>
    public SendBudget Budget { get; }

    public void Send(Connection client, byte[] frame)
    {
        if (!client.Send(frame))
        {
            refusals.Count("send_queue", $"client {client.Id}: over 1 MiB waiting to be sent");
            post(() => Drop(client, "too slow: over 1 MiB waiting to be sent"));
        }
        else if (Budget.IsOver)
            Shed();
    }

    /// <summary>
    /// Over the budget for sending: the connections holding more than their share of it are closed, the biggest
    /// first, until it is back under; a connection within its share is never closed for it.
    /// </summary>
    void Shed()
    {
        var share = Budget.Limit / Math.Max(1, clients.Count);
        foreach (var client in clients.Values.Where(c => c.QueuedBytes > share).OrderByDescending(c => c.QueuedBytes).ToList())
        {
            if (!Budget.IsOver)
                return;
            refusals.Count("send_budget", $"client {client.Id}: {client.QueuedBytes} bytes waiting, over its share of the budget for sending");
            Drop(client, "too slow: over its share of the bytes waiting to be sent");
        }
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
            log.Chatter("udp_bound", $"client {client.Id}: UDP address bound");
            Udp?.SendTo(client, ServerMessages.UdpTest());
        }
        else if (!client.UdpConfirmed)
        {
            client.UdpConfirmed = true;
            log.Chatter("udp_confirmed", $"client {client.Id}: UDP path confirmed");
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
            else if (client.Account is not null && client.Session is null && client.TcpSilentSeconds >= options.IdleTimeout.TotalSeconds)
                Drop(client, $"closing: nothing heard for {options.IdleTimeout.TotalSeconds:0.###} s");
    }
}
