using System.Net;
using System.Net.Sockets;
using Microsoft.Win32.SafeHandles;

namespace Updraft.Server;

/// <summary>
/// Lets TCP connections in within the caps (per address, per network, and below the process's descriptor limit);
/// what is over them is closed at once, and when accepting fails (out of descriptors or memory) the loop backs off
/// instead of spinning. Connections still logging in have places of their own, apart from the logged-in ones, so
/// a flood of either never takes the other's: when those places are full, the oldest waiting connection makes room
/// (a game logs in within milliseconds, a flood's connections wait). Each connection let in gets its keep-alive
/// and an unguessable client id.
/// </summary>
public sealed class Admission
{
    readonly ServerOptions options;
    readonly Refusals refusals;
    readonly Socket listener;
    readonly Func<TimeSpan> now;
    readonly Action<Connection> admitted;
    readonly Action<Connection> evict;
    readonly CancellationTokenSource stopping = new();
    readonly ClientIds ids = new();
    readonly Lock countGate = new();
    readonly Dictionary<IPAddress, int> perAddress = new();
    readonly Dictionary<IPAddress, int> perNetwork = new();
    readonly Dictionary<IPAddress, int> pendingPerNetwork = new();
    // Connections not logged in yet, oldest first.
    readonly LinkedList<Connection> pending = new();
    // One descriptor held back: when the table is full, it is let go for a moment to accept and close what waits.
    SafeFileHandle? spare;
    int openCount;
    Task acceptLoop = Task.CompletedTask;

    public Admission(ServerOptions options, ServerLog log, Refusals refusals, Socket listener, Func<TimeSpan> now,
        Action<Connection> admitted, Action<Connection> evict)
    {
        this.options = options;
        this.refusals = refusals;
        this.listener = listener;
        this.now = now;
        this.admitted = admitted;
        this.evict = evict;
        spare = OpenSpare();
        MaxSeats = options.MaxConnections;
        MaxPending = options.MaxPendingConnections;
        MaxConnections = MaxSeats + MaxPending;
        if (SoftDescriptorLimit() is { } limit && limit - DescriptorReserve < MaxConnections)
        {
            MaxConnections = Math.Max(2, limit - DescriptorReserve);
            // The descriptors there are shared in the same proportion: a fifth at most for games logging in.
            MaxPending = Math.Clamp(MaxConnections / 5, 1, options.MaxPendingConnections);
            MaxSeats = MaxConnections - MaxPending;
            log.Write($"connections capped at {MaxConnections}: the process may open {limit} files");
        }
    }

    public int Count => Volatile.Read(ref openCount);

    /// <summary>What every connection let in queues for sending counts against this.</summary>
    public SendBudget Budget { get; init; } = new(long.MaxValue);

    /// <summary>Logged-in connections the server holds at most: the flag's value, or less when descriptors are short.</summary>
    public int MaxSeats { get; }

    /// <summary>Connections still logging in held at most, besides the logged-in ones.</summary>
    public int MaxPending { get; }

    public int PendingCount
    {
        get
        {
            lock (countGate)
                return pending.Count;
        }
    }

    // Descriptors kept free for everything but connections: the database, the runtime's own (code it compiles needs
    // one; without it the process dies "out of memory"), the metrics page.
    const int DescriptorReserve = 100;

    /// <summary>Connections held at once, logged in or not: less than the flags ask when the process may not open that many files.</summary>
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

    public void Start() => acceptLoop = AcceptLoopAsync();

    public async Task StopAsync()
    {
        stopping.Cancel();
        listener.Dispose();
        try
        {
            await acceptLoop.ConfigureAwait(false);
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
        var network = Networks.Of(address);
        Connection? evicted = null;
        lock (countGate)
        {
            if (openCount >= MaxConnections)
            {
                Reject(socket, "connection_limit", $"refused a connection from {address}: {MaxConnections} connections open");
                return;
            }
            if (Get(perAddress, address) >= options.MaxConnectionsPerAddress)
            {
                Reject(socket, "address_limit", $"refused a connection from {address}: {options.MaxConnectionsPerAddress} connections open from there");
                return;
            }
            if (Get(perNetwork, network) >= options.MaxConnectionsPerNetwork)
            {
                Reject(socket, "network_limit", $"refused a connection from {address}: {options.MaxConnectionsPerNetwork} connections open from {network}/{Networks.PrefixLength(network)}");
                return;
            }
            if (Get(pendingPerNetwork, network) >= options.MaxPendingPerNetwork)
            {
                Reject(socket, "pending_network_limit", $"refused a connection from {address}: {options.MaxPendingPerNetwork} connections logging in from {network}/{Networks.PrefixLength(network)}");
                return;
            }
            if (pending.Count >= MaxPending && pending.First is { } oldest)
            {
                evicted = oldest.Value;
                Unpend(evicted);
            }
            Change(perAddress, address, +1);
            Change(perNetwork, network, +1);
            Change(pendingPerNetwork, network, +1);
            openCount++;
        }
        if (evicted is not null)
        {
            // Closed here and now, so that its descriptor is free before the next accept; the other rooms forget
            // it on the game thread.
            evicted.Close();
            refusals.Count("pending_evicted", $"client {evicted.Id}: closed to make room: {MaxPending} connections logging in");
            evict(evicted);
        }
        Connection client;
        try
        {
            socket.NoDelay = true;
            // What the kernel holds for a game that does not read is bounded too; the game's messages are small.
            socket.SendBufferSize = 64 * 1024;
            // A game that vanished without closing (a phone out of coverage) is found within a minute or so.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 30);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 4);
            client = new Connection(ids.Next(), socket, now(), options, Budget);
        }
        catch (SocketException)
        {
            socket.Dispose();
            lock (countGate)
            {
                openCount--;
                Change(perAddress, address, -1);
                Change(perNetwork, network, -1);
                Change(pendingPerNetwork, network, -1);
            }
            return;
        }
        lock (countGate)
            client.PendingNode = pending.AddLast(client);
        admitted(client);
    }

    static int Get(Dictionary<IPAddress, int> counts, IPAddress key) => counts.TryGetValue(key, out var count) ? count : 0;

    static void Change(Dictionary<IPAddress, int> counts, IPAddress key, int change)
    {
        var count = Get(counts, key) + change;
        if (count <= 0)
            counts.Remove(key);
        else
            counts[key] = count;
    }

    /// <summary>Under the gate: the connection no longer holds a place among those logging in.</summary>
    void Unpend(Connection client)
    {
        if (client.PendingNode is not { } node)
            return;
        pending.Remove(node);
        client.PendingNode = null;
        Change(pendingPerNetwork, Networks.Of(client.RemoteIp), -1);
    }

    /// <summary>The connection has logged in: it leaves the places of those logging in.</summary>
    public void Seated(Connection client)
    {
        lock (countGate)
            Unpend(client);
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

    /// <summary>A connection let in has ended: its places are free again.</summary>
    public void Release(Connection client)
    {
        lock (countGate)
        {
            openCount--;
            Unpend(client);
            Change(perAddress, client.RemoteIp, -1);
            Change(perNetwork, Networks.Of(client.RemoteIp), -1);
        }
    }
}
