using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Win32.SafeHandles;

namespace Updraft.Server;

/// <summary>
/// The connection layer: accepts TCP connections within the caps, keeps the table of connected games, hands their
/// frames to the game thread a few at a time so that no game can hold up the others, sends to them, and closes them.
/// Everything but the accept loop and the socket loops runs on the game thread; the table is concurrent only because
/// the UDP threads look clients up in it.
/// </summary>
public sealed class Connections
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Refusals refusals;
    readonly Socket listener;
    readonly Action<Action> post;
    readonly Func<TimeSpan> now;
    readonly ConcurrentDictionary<int, Connection> clients = new();
    readonly CancellationTokenSource stopping = new();
    readonly ClientIds ids = new();
    readonly Lock count_gate = new();
    readonly Dictionary<IPAddress, int> per_address = new();
    // One descriptor held back: when the table is full, it is let go for a moment to accept and close what waits.
    SafeFileHandle? spare;
    int open_count;
    long messages;
    Task accept_loop = Task.CompletedTask;

    public Connections(ServerOptions options, ServerLog log, Refusals refusals, Socket listener, Action<Action> post, Func<TimeSpan> now)
    {
        this.options = options;
        this.log = log;
        this.refusals = refusals;
        this.listener = listener;
        this.post = post;
        this.now = now;
        spare = OpenSpare();
        MaxConnections = options.MaxConnections;
        if (SoftDescriptorLimit() is { } limit && limit - DescriptorReserve < MaxConnections)
        {
            MaxConnections = Math.Max(1, limit - DescriptorReserve);
            log.Write($"connections capped at {MaxConnections}: the process may open {limit} files");
        }
    }

    // Descriptors kept free for everything but connections: the database, the runtime's own (code it compiles needs
    // one; without it the process dies "out of memory"), the metrics page.
    const int DescriptorReserve = 100;

    /// <summary>Connections held at once: the flag's value, or less when the process may not open that many files.</summary>
    public int MaxConnections { get; }

    static int? SoftDescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return int.TryParse(soft, out var value) ? value : null;
                }
        }
        catch (IOException)
        {
        }
        return null;
    }

    /// <summary>The UDP side, for the test datagram that answers a hello.</summary>
    public UdpEndpoint? Udp { get; set; }

    /// <summary>Called on the game thread for each complete frame a connection reads.</summary>
    public Action<Connection, byte[]> Received { get; set; } = (_, _) => { };

    /// <summary>Called on the game thread once for each connection that closes, after it left the table.</summary>
    public Action<Connection> Dropped { get; set; } = _ => { };

    public IEnumerable<Connection> All => clients.Values;

    /// <summary>Open TCP connections, logged in or not.</summary>
    public int Count => Volatile.Read(ref open_count);

    /// <summary>TCP messages handled since the start.</summary>
    public long Messages => Interlocked.Read(ref messages);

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
        spare?.Dispose();
    }

    static SafeFileHandle? OpenSpare()
    {
        try
        {
            return File.OpenHandle("/dev/null");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    async Task AcceptLoopAsync()
    {
        var backoff = TimeSpan.Zero;
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
                backoff = TimeSpan.Zero;
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                if (stopping.IsCancellationRequested)
                    return;
                refusals.Count("accept_failed", $"accept failed: {error.Message}; backing off");
                if (error is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets })
                    await ShedWaitingAsync().ConfigureAwait(false);
                // Out of descriptors or memory, retrying at once only spins; the pause grows to a second.
                backoff = backoff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.TicksPerSecond));
                await Task.Delay(backoff).ConfigureAwait(false);
                continue;
            }
            Admit(socket);
        }
    }

    /// <summary>
    /// With the descriptor table full: frees the spare and takes the waiting connections one by one through its
    /// place, closing each at once, so that they hear a refusal rather than wait in the backlog.
    /// </summary>
    async Task ShedWaitingAsync()
    {
        if (spare is null)
            return;
        spare.Dispose();
        spare = null;
        for (var shed = 0; shed < 256; shed++)
        {
            try
            {
                using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                cancel.CancelAfter(TimeSpan.FromMilliseconds(20));
                var socket = await listener.AcceptAsync(cancel.Token).ConfigureAwait(false);
                Reject(socket, "fd_limit", "refused a connection: out of file descriptors");
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Nothing more waiting, or the table filled again at once.
                break;
            }
        }
        spare = OpenSpare();
    }

    void Admit(Socket socket)
    {
        IPAddress address;
        try
        {
            var remote = (IPEndPoint)socket.RemoteEndPoint!;
            address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return;
        }
        lock (count_gate)
        {
            if (open_count >= MaxConnections)
            {
                Reject(socket, "connection_limit", $"refused a connection from {address}: {MaxConnections} connections open");
                return;
            }
            per_address.TryGetValue(address, out var from_there);
            if (from_there >= options.MaxConnectionsPerAddress)
            {
                Reject(socket, "address_limit", $"refused a connection from {address}: {options.MaxConnectionsPerAddress} connections open from there");
                return;
            }
            per_address[address] = from_there + 1;
            open_count++;
        }
        Connection client;
        try
        {
            socket.NoDelay = true;
            // A game that vanished without closing (a phone out of coverage) is found within a minute or so.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 30);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 4);
            client = new Connection(ids.Next(), socket, now(), options);
        }
        catch (SocketException)
        {
            socket.Dispose();
            Release(address);
            return;
        }
        post(() => OnConnected(client));
        _ = ServeAsync(client, address);
    }

    void Reject(Socket socket, string reason, string line)
    {
        refusals.Count(reason, line);
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
    }

    void Release(IPAddress address)
    {
        lock (count_gate)
        {
            open_count--;
            if (per_address[address] <= 1)
                per_address.Remove(address);
            else
                per_address[address]--;
        }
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
            Release(address);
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
