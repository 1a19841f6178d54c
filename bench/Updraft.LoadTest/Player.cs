using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Updraft.Protocol;

namespace Updraft.LoadTest;

/// <summary>
/// One simulated game: a UDP socket for positions and, against the game server, a TCP stream for the log-in and
/// the session messages, read into a queue by a loop of its own.
/// </summary>
public sealed class Player : IAsyncDisposable
{
    readonly Channel<(ServerPackets Id, byte[] Body)> messages = Channel.CreateUnbounded<(ServerPackets, byte[])>();
    Socket? tcp;
    Task tcpReader = Task.CompletedTask;
    long received;
    long wrong;

    /// <summary>Microseconds since the driver started, the clock that the send times travel in.</summary>
    static readonly long epoch = Stopwatch.GetTimestamp();

    public Player(int index)
    {
        Index = index;
        Udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }

    public int Index { get; }

    /// <summary>The id put in front of every datagram: the server's client id, or the index for the bare relay.</summary>
    public int WireId { get; set; }

    public Socket Udp { get; }

    /// <summary>Positions of other players received.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Positions received whose sender is not a session mate, or whose index is not that sender's.</summary>
    public long Wrong => Interlocked.Read(ref wrong);

    /// <summary>The wire ids of this game's session mates (from the server's spawnPlayer messages, or the bare relay's groups).</summary>
    public HashSet<int> Mates { get; } = new();

    /// <summary>Every game's index by its wire id, shared by all games of one relay; filled before positions flow.</summary>
    public Dictionary<int, int> IndexOf { get; set; } = new();

    /// <summary>False once the server has closed the TCP stream.</summary>
    public bool Connected { get; private set; }

    public static byte[] Frame(ClientPackets id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>Binds UDP to the given local port (the TCP one, as the game does, or any) and sends the 4-byte hello.</summary>
    public void StartUdp(IPEndPoint server, int localPort)
    {
        try
        {
            Udp.Bind(new IPEndPoint(IPAddress.Loopback, localPort));
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse && localPort != 0)
        {
            // Another simulated game's UDP socket holds that number; the server only asks that the IP match.
            Udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }
        Udp.Connect(server);
        Span<byte> hello = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(hello, WireId);
        Udp.Send(hello);
    }

    #region Game server

    /// <summary>Connects, reads the welcome, registers and starts UDP on the TCP connection's local port.</summary>
    public async Task LogInAsync(IPEndPoint server, CancellationToken cancel)
    {
        tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await tcp.ConnectAsync(server, cancel);
        Connected = true;
        tcpReader = ReadFramesAsync();
        using (Packet welcome = await ExpectAsync(ServerPackets.welcome, cancel))
        {
            welcome.ReadString();
            WireId = welcome.ReadInt();
        }
        await SendAsync(Frame(ClientPackets.registration, p =>
        {
            p.Write(Index);
            p.Write($"load{Index}");
        }), cancel);
        using (await ExpectAsync(ServerPackets.registrationComplite, cancel))
        {
        }
        StartUdp(server, ((IPEndPoint)tcp.LocalEndPoint!).Port);
    }

    /// <summary>Presses Play and follows the session to the end of its countdown.</summary>
    public async Task JoinRaceAsync(CancellationToken cancel)
    {
        await SendAsync(Frame(ClientPackets.play, p => p.Write(Index % 4)), cancel);
        using (await ExpectAsync(ServerPackets.prepareSession, cancel))
        {
        }
        await SendAsync(Frame(ClientPackets.sessionPrepared, p => p.Write("Session prepared.")), cancel);
        int toStart = -1;
        do
        {
            (ServerPackets id, byte[] body) = await messages.Reader.ReadAsync(cancel);
            if (id == ServerPackets.spawnPlayer)
            {
                int player = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                if (player != WireId)
                {
                    Mates.Add(player);
                }
                continue;
            }
            if (id != ServerPackets.getReady)
            {
                continue;
            }
            toStart = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
        }
        while (toStart != 0);
    }

    async Task SendAsync(byte[] frame, CancellationToken cancel)
    {
        await tcp!.SendAsync(frame, SocketFlags.None, cancel);
    }

    /// <summary>The next message of the id; whatever comes before it (online counts, spawns) is passed over.</summary>
    async Task<Packet> ExpectAsync(ServerPackets id, CancellationToken cancel)
    {
        while (true)
        {
            (ServerPackets got, byte[] body) = await messages.Reader.ReadAsync(cancel);
            if (got == id)
            {
                var packet = new Packet(body);
                packet.ReadInt();
                return packet;
            }
        }
    }

    async Task ReadFramesAsync()
    {
        byte[] header = new byte[4];
        try
        {
            while (true)
            {
                await ReadExactlyAsync(header);
                byte[] body = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
                await ReadExactlyAsync(body);
                messages.Writer.TryWrite(((ServerPackets)BinaryPrimitives.ReadInt32LittleEndian(body), body));
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or EndOfStreamException)
        {
            Connected = false;
            messages.Writer.TryComplete();
        }
    }

    async Task ReadExactlyAsync(byte[] into)
    {
        int fill = 0;
        while (fill < into.Length)
        {
            int count = await tcp!.ReceiveAsync(into.AsMemory(fill), SocketFlags.None);
            if (count == 0)
            {
                throw new EndOfStreamException();
            }
            fill += count;
        }
    }

    #endregion

    #region Positions

    /// <summary>
    /// [client id][length 24][playerPosition][x, y][z: index][two speeds: the send time]: 32 bytes. The server checks
    /// that a position is one the plane could have reached since the last, so the plane holds still at the start and
    /// the send time travels in the speeds, as microseconds and milliseconds below 1,000 (whole numbers, exact in a
    /// float, and plausible speeds): the time within the second, which is enough for latencies under a second.
    /// </summary>
    public void SendPosition(byte[] scratch)
    {
        long micros = (Stopwatch.GetTimestamp() - epoch) * 1_000_000 / Stopwatch.Frequency;
        BinaryPrimitives.WriteInt32LittleEndian(scratch, WireId);
        BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(4), 24);
        BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(8), (int)ClientPackets.playerPosition);
        BinaryPrimitives.WriteSingleLittleEndian(scratch.AsSpan(12), 0);
        BinaryPrimitives.WriteSingleLittleEndian(scratch.AsSpan(16), 0);
        BinaryPrimitives.WriteSingleLittleEndian(scratch.AsSpan(20), Index);
        BinaryPrimitives.WriteSingleLittleEndian(scratch.AsSpan(24), micros % 1000);
        BinaryPrimitives.WriteSingleLittleEndian(scratch.AsSpan(28), micros / 1000 % 1000);
        try
        {
            Udp.Send(scratch.AsSpan(0, 32), SocketFlags.None);
        }
        catch (SocketException)
        {
            // A full buffer loses the datagram, as the network would; the received counts show it.
        }
    }

    /// <summary>Receives relayed positions until cancelled, adding each one's latency while <paramref name="measuring"/> says so.</summary>
    public async Task ReceivePositionsAsync(Histogram latency, Func<bool> measuring, CancellationToken cancel)
    {
        byte[] buffer = new byte[2048];
        try
        {
            while (true)
            {
                int length = await Udp.ReceiveAsync(buffer, SocketFlags.None, cancel);
                long now = Stopwatch.GetTimestamp();
                if (length != 32 || BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(4)) != (int)ServerPackets.playerPosition)
                {
                    continue;
                }
                Interlocked.Increment(ref received);
                int sender = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(8));
                int index = (int)BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(20));
                if (!Mates.Contains(sender) || !IndexOf.TryGetValue(sender, out int senderIndex) || senderIndex != index)
                {
                    Interlocked.Increment(ref wrong);
                }
                if (measuring())
                {
                    long sentInSecond = (long)BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(28)) * 1000
                        + (long)BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(24));
                    long nowMicros = (now - epoch) * 1_000_000 / Stopwatch.Frequency;
                    latency.Add(((nowMicros - sentInSecond) % 1_000_000 + 1_000_000) % 1_000_000);
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    #endregion

    public async ValueTask DisposeAsync()
    {
        tcp?.Dispose();
        Udp.Dispose();
        await tcpReader;
    }
}
