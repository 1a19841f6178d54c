using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Updraft.Server;

/// <summary>
/// One connected game: its TCP stream, the UDP address it proved, and what the server knows about its player.
/// Game fields are touched only on the server's game thread; the UDP members are safe to use from the relay threads.
/// </summary>
public sealed class Connection
{
    readonly Socket socket;
    readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    long queued_bytes;
    int closed;

    SocketAddress? udp_address;
    volatile Session? session;

    readonly Lock rate_gate = new();
    long rate_window_start;
    int rate_count;

    readonly Lock refusal_gate = new();
    long last_refusal_logged = long.MinValue;
    int refusals_suppressed;

    public Connection(int id, Socket socket, TimeSpan acceptedAt)
    {
        Id = id;
        this.socket = socket;
        AcceptedAt = acceptedAt;
        var remote = (IPEndPoint)socket.RemoteEndPoint!;
        RemoteIp = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        RemoteText = remote.ToString();
    }

    public int Id { get; }

    public IPAddress RemoteIp { get; }

    public string RemoteText { get; }

    public TimeSpan AcceptedAt { get; }

    public int LocalPort => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Set once the game registered or authenticated.</summary>
    public Account? Account { get; set; }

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

    /// <summary>The player's plane is in the race; false between a death and the respawn.</summary>
    public bool Alive { get; set; }

    public bool UdpConfirmed { get; set; }

    /// <summary>The address the first accepted datagram came from; every later datagram must come from it.</summary>
    public SocketAddress? UdpAddress => Volatile.Read(ref udp_address);

    public bool TryBindUdp(SocketAddress address)
    {
        return Interlocked.CompareExchange(ref udp_address, address, null) is null;
    }

    /// <summary>Counts a datagram against the per-second allowance; false when it is over.</summary>
    public bool TakeDatagramAllowance(long now)
    {
        lock (rate_gate)
        {
            if (now - rate_window_start >= Stopwatch.Frequency)
            {
                rate_window_start = now;
                rate_count = 0;
            }
            rate_count++;
            return rate_count <= Limits.MaxDatagramsPerSecond;
        }
    }

    /// <summary>
    /// Whether a refusal should be written now. A flood of datagrams would flood the log too, so after one line the next
    /// waits a second and reports how many refusals it stands for.
    /// </summary>
    public bool ShouldLogRefusal(long now, out int suppressed)
    {
        lock (refusal_gate)
        {
            if (now - last_refusal_logged >= Stopwatch.Frequency || last_refusal_logged == long.MinValue)
            {
                last_refusal_logged = now;
                suppressed = refusals_suppressed;
                refusals_suppressed = 0;
                return true;
            }
            refusals_suppressed++;
            suppressed = 0;
            return false;
        }
    }

    /// <summary>Queues a whole frame for sending. False when the client has let too much pile up and must be dropped.</summary>
    public bool Send(byte[] frame)
    {
        if (IsClosed)
            return true;
        if (Interlocked.Add(ref queued_bytes, frame.Length) > Limits.MaxQueuedSendBytes)
            return false;
        outbox.Writer.TryWrite(frame);
        return true;
    }

    /// <summary>Reads frames until the stream ends or breaks the rules; returns why it stopped.</summary>
    public async Task<string> ReadFramesAsync(Action<byte[]> onFrame)
    {
        var reader = new FrameReader();
        byte[] chunk = new byte[4096];
        try
        {
            while (true)
            {
                int count = await socket.ReceiveAsync(chunk.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (count <= 0)
                    return "closed by the client";
                if (!reader.Feed(chunk.AsSpan(0, count), onFrame))
                {
                    return $"refused a frame length of {reader.RejectedLength}";
                }
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return IsClosed ? "closed" : $"receive failed: {error.Message}";
        }
    }

    /// <summary>Sends queued frames, joining whatever is waiting into one write.</summary>
    public async Task WriteFramesAsync()
    {
        byte[] batch = new byte[16 * 1024];
        ChannelReader<byte[]> frames = outbox.Reader;
        try
        {
            while (await frames.WaitToReadAsync().ConfigureAwait(false))
            {
                int fill = 0;
                while (frames.TryRead(out byte[]? frame))
                {
                    Interlocked.Add(ref queued_bytes, -frame.Length);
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
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // The reader sees the broken stream as well and reports it.
        }
    }

    async Task SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    /// <summary>Closes the stream once; later calls do nothing.</summary>
    public bool Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return false;
        outbox.Writer.TryComplete();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }
        socket.Dispose();
        return true;
    }
}
