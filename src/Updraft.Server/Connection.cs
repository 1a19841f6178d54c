using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Updraft.Server;

/// <summary>
/// One connected game: its TCP stream, the UDP address it proved, and what the server knows about its player.
/// Game fields are touched only on the server's game thread; the UDP members are safe to use from the relay threads.
/// <para>
/// Frames read wait in a small inbox until the game thread takes them. When the inbox is full the connection stops
/// reading its socket, so TCP flow control slows the sender down and nothing piles up on the server; a sender that
/// goes on beyond the message rate for long is closed.
/// </para>
/// </summary>
public sealed class Connection
{
    readonly Socket socket;
    readonly ServerOptions options;
    readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    long queuedBytes;
    int closed;

    readonly ConcurrentQueue<byte[]> inbox = new();
    readonly SemaphoreSlim inboxRoom = new(0);
    long inboxBytes;
    int scheduled;

    // The message rate: a token bucket filled at MessagesPerSecond up to MessageBurst.
    double tokens;
    long tokensAt = Stopwatch.GetTimestamp();
    long overRateSince;

    SocketAddress? udpAddress;
    readonly Lock candidateGate = new();
    SocketAddress? udpCandidate;
    long candidateSince;
    volatile Session? session;
    volatile bool alive;
    long lastHeard = Stopwatch.GetTimestamp();
    long lastHeardTcp = Stopwatch.GetTimestamp();

    // TCP frames in the current second and the one before, counted by the reading loop.
    long framesWindowStart = Stopwatch.GetTimestamp();
    int framesThisSecond;
    volatile int framesLastSecond;

    readonly Lock rateGate = new();
    long rateWindowStart;
    int rateCount;

    readonly SendBudget? budget;

    public Connection(int id, Socket socket, TimeSpan acceptedAt, ServerOptions options, SendBudget? budget = null)
    {
        Id = id;
        this.budget = budget;
        this.socket = socket;
        this.options = options;
        tokens = options.MessageBurst;
        AcceptedAt = acceptedAt;
        var remote = (IPEndPoint)socket.RemoteEndPoint!;
        RemoteIp = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        RemotePort = remote.Port;
        RemoteText = new IPEndPoint(RemoteIp, RemotePort).ToString();
    }

    public int Id { get; }

    public IPAddress RemoteIp { get; }

    /// <summary>The game binds its UDP socket to the local port of its TCP connection: the port a datagram should come from.</summary>
    public int RemotePort { get; }

    public string RemoteText { get; }

    public TimeSpan AcceptedAt { get; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Set once the game registered or authenticated.</summary>
    public Account? Account { get; set; }

    /// <summary>The player's name as the others see it (with the account's tag when the name repeats or is blank).</summary>
    public string ShownName { get; set; } = "";

    /// <summary>Written by the store's thread with a log-in's answer, taken up on the game thread with it.</summary>
    public string? PendingShownName { get; set; }

    /// <summary>When the total score last rose (or the log-in): how much it may rise next depends on the time since.</summary>
    public TimeSpan ScoredAt { get; set; }

    /// <summary>Its place among the connections still logging in, until it logs in or closes (the admission's lock guards it).</summary>
    public LinkedListNode<Connection>? PendingNode { get; set; }

    /// <summary>A request of this game is with the account store; its next frames wait for the answer.</summary>
    public bool WaitingForStore { get; set; }

    public int PlaneIndex { get; set; }

    /// <summary>When the player pressed Play, while waiting for a session.</summary>
    public TimeSpan? WaitingSince { get; set; }

    /// <summary>The session the player is in; the relay threads read it for every datagram.</summary>
    public Session? Session
    {
        get => session;
        set => session = value;
    }

    /// <summary>The session scene is loaded (the game sent sessionPrepared).</summary>
    public bool Prepared { get; set; }

    /// <summary>The player's plane is in the race; false between a death and the respawn. The relay threads read it.</summary>
    public bool Alive
    {
        get => alive;
        set => alive = value;
    }

    public bool UdpConfirmed { get; set; }

    /// <summary>Where the plane was last seen in its race.</summary>
    public FlightTrack Track { get; } = new();

    /// <summary>What the plane may do so often in its race: fire, land hits, ram enemies. Set when a race starts.</summary>
    public Allowance? Shots { get; set; }

    public Allowance? Hits { get; set; }

    public Allowance? Rams { get; set; }

    /// <summary>Frames waiting for the game thread.</summary>
    public int InboxCount => inbox.Count;

    /// <summary>Seconds since the last frame or datagram from this game.</summary>
    public double SilentSeconds => (double)(Stopwatch.GetTimestamp() - Interlocked.Read(ref lastHeard)) / Stopwatch.Frequency;

    public void Heard() => Interlocked.Exchange(ref lastHeard, Stopwatch.GetTimestamp());

    /// <summary>
    /// Frames a second above which a game counts as busy: a game in the lobby or a race sends a few on TCP (its
    /// positions go by UDP). A busy game's frames wait behind the quiet games' on the game thread.
    /// </summary>
    public const int QuietFramesPerSecond = 10;

    public bool IsBusy => Math.Max(framesThisSecond, framesLastSecond) > QuietFramesPerSecond;

    void CountFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - framesWindowStart >= Stopwatch.Frequency)
        {
            framesLastSecond = now - framesWindowStart >= 2 * Stopwatch.Frequency ? 0 : framesThisSecond;
            framesThisSecond = 0;
            framesWindowStart = now;
        }
        framesThisSecond++;
    }

    /// <summary>Seconds since the last frame on TCP: what keeps a seat outside a race, where a datagram costs an attacker nothing.</summary>
    public double TcpSilentSeconds => (double)(Stopwatch.GetTimestamp() - Interlocked.Read(ref lastHeardTcp)) / Stopwatch.Frequency;

    /// <summary>The address the first accepted datagram came from; every later datagram must come from it.</summary>
    public SocketAddress? UdpAddress => Volatile.Read(ref udpAddress);

    public bool TryBindUdp(SocketAddress address) => Interlocked.CompareExchange(ref udpAddress, address, null) is null;

    /// <summary>Notes an address from another port than the TCP connection's; false when another one was noted first.</summary>
    public bool OfferUdpCandidate(SocketAddress address, long now)
    {
        lock (candidateGate)
        {
            if (udpCandidate is null)
            {
                udpCandidate = address;
                candidateSince = now;
                return true;
            }
            return udpCandidate.Equals(address);
        }
    }

    /// <summary>The noted address, once it has waited <paramref name="grace"/> for the owner's own.</summary>
    public SocketAddress? TakeUdpCandidate(long now, TimeSpan grace)
    {
        lock (candidateGate)
            return udpCandidate is not null && now - candidateSince >= grace.TotalSeconds * Stopwatch.Frequency ? udpCandidate : null;
    }

    /// <summary>Counts a datagram against the per-second allowance; false when it is over.</summary>
    public bool TakeDatagramAllowance(long now)
    {
        lock (rateGate)
        {
            if (now - rateWindowStart >= Stopwatch.Frequency)
            {
                rateWindowStart = now;
                rateCount = 0;
            }
            rateCount++;
            return rateCount <= Limits.MaxDatagramsPerSecond;
        }
    }

    /// <summary>Queues a whole frame for sending. False when the client has let too much pile up and must be dropped.</summary>
    public bool Send(byte[] frame)
    {
        if (IsClosed)
            return true;
        budget?.Add(frame.Length);
        var queued = Interlocked.Add(ref queuedBytes, frame.Length);
        outbox.Writer.TryWrite(frame);
        return queued <= Limits.MaxQueuedSendBytes;
    }

    /// <summary>Bytes queued for this connection and not yet handed to its socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    void Sent(int bytes)
    {
        Interlocked.Add(ref queuedBytes, -bytes);
        budget?.Add(-bytes);
    }

    /// <summary>Game thread: the next frame read, if any. Taking one makes room for the reader.</summary>
    public bool TryTakeFrame(out byte[] frame)
    {
        if (!inbox.TryDequeue(out frame!))
            return false;
        if (Interlocked.Add(ref inboxBytes, -frame.Length) <= Limits.MaxInboxBytes && inboxRoom.CurrentCount == 0)
            inboxRoom.Release();
        return true;
    }

    /// <summary>Claims the right to queue this connection's frames for the game thread; false when they are queued already.</summary>
    public bool TrySchedule() => Interlocked.Exchange(ref scheduled, 1) == 0;

    /// <summary>Game thread, with the inbox found empty: gives the claim back, unless a frame came in meanwhile.</summary>
    public bool Unschedule()
    {
        Volatile.Write(ref scheduled, 0);
        return inbox.IsEmpty || !TrySchedule();
    }

    /// <summary>
    /// Reads frames until the stream ends or breaks the rules; returns why it stopped. <paramref name="ready"/> is
    /// called when frames wait in the inbox and nobody has been told yet.
    /// </summary>
    public async Task<string> ReadFramesAsync(Action ready)
    {
        var reader = new FrameReader();
        var frames = new List<byte[]>();
        try
        {
            while (true)
            {
                // An idle connection holds no buffer: it waits with none, and borrows one only to take what came.
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                var chunk = ArrayPool<byte>.Shared.Rent(4096);
                try
                {
                    var count = await socket.ReceiveAsync(chunk.AsMemory(0, 4096), SocketFlags.None).ConfigureAwait(false);
                    if (count <= 0)
                        return "closed by the client";
                    if (!reader.Feed(chunk.AsSpan(0, count), frames.Add))
                        return $"refused a frame length of {reader.RejectedLength}";
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                foreach (var frame in frames)
                {
                    if (await TakeTokenAsync().ConfigureAwait(false) is { } over)
                        return over;
                    Heard();
                    CountFrame();
                    Interlocked.Exchange(ref lastHeardTcp, Stopwatch.GetTimestamp());
                    Interlocked.Add(ref inboxBytes, frame.Length);
                    inbox.Enqueue(frame);
                    if (TrySchedule())
                        ready();
                }
                frames.Clear();
                while (Interlocked.Read(ref inboxBytes) > Limits.MaxInboxBytes && !IsClosed)
                    await inboxRoom.WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return IsClosed ? "closed" : $"receive failed: {error.Message}";
        }
    }

    /// <summary>Waits for the next message token; a reason to close once the sender has been over the rate for long.</summary>
    async Task<string?> TakeTokenAsync()
    {
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            tokens = Math.Min(options.MessageBurst, tokens + (double)(now - tokensAt) / Stopwatch.Frequency * options.MessagesPerSecond);
            tokensAt = now;
            if (tokens >= 1)
            {
                tokens -= 1;
                if (tokens >= options.MessageBurst / 2)
                    overRateSince = 0;
                return null;
            }
            if (overRateSince == 0)
                overRateSince = now;
            else if (now - overRateSince > options.OverRateFor.TotalSeconds * Stopwatch.Frequency)
                return $"closing: over {options.MessagesPerSecond} messages a second for {options.OverRateFor.TotalSeconds:0} s";
            await Task.Delay(TimeSpan.FromSeconds((1 - tokens) / options.MessagesPerSecond)).ConfigureAwait(false);
            if (IsClosed)
                return "closed";
        }
    }

    /// <summary>Sends queued frames, joining whatever is waiting into one write in a buffer borrowed for it.</summary>
    public async Task WriteFramesAsync()
    {
        const int BatchSize = 16 * 1024;
        var frames = outbox.Reader;
        try
        {
            while (await frames.WaitToReadAsync().ConfigureAwait(false))
            {
                var batch = ArrayPool<byte>.Shared.Rent(BatchSize);
                try
                {
                    await SendWaitingAsync(frames, batch).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // The reader sees the broken stream as well and reports it.
        }
        finally
        {
            // What is left will never go: it no longer counts against the budget.
            while (frames.TryRead(out var left))
                Sent(left.Length);
        }
    }

    async Task SendWaitingAsync(ChannelReader<byte[]> frames, byte[] batch)
    {
        var fill = 0;
        while (frames.TryRead(out var frame))
        {
            Sent(frame.Length);
            if (fill + frame.Length > batch.Length)
            {
                if (fill > 0)
                {
                    await SendAllAsync(batch.AsMemory(0, fill)).ConfigureAwait(false);
                    fill = 0;
                }
                if (frame.Length > batch.Length)
                {
                    await SendAllAsync(frame).ConfigureAwait(false);
                    continue;
                }
            }
            frame.CopyTo(batch, fill);
            fill += frame.Length;
        }
        if (fill > 0)
            await SendAllAsync(batch.AsMemory(0, fill)).ConfigureAwait(false);
    }

    async Task SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    /// <summary>Closes the stream once; later calls do nothing.</summary>
    public bool Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return false;
        outbox.Writer.TryComplete();
        inboxRoom.Release();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }
        socket.Dispose();
        inbox.Clear();
        return true;
    }
}
