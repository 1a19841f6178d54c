using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Threading.Channels;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>
/// A game client reduced to its wire: a TCP stream and a UDP socket on the same local port, messages built and read
/// with <see cref="Packet"/>. Tests drive the real server with it.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly Socket tcp;
    readonly NetworkStream stream;
    readonly Channel<(ServerPackets Id, byte[] Body)> received = Channel.CreateUnbounded<(ServerPackets, byte[])>();
    readonly Task reader;
    Socket? udp;

    TestClient(Socket tcp, int port)
    {
        this.tcp = tcp;
        Port = port;
        stream = new NetworkStream(tcp, ownsSocket: false);
        reader = Task.Run(ReadLoopAsync);
    }

    public int Port { get; }

    /// <summary>The client id from the server's welcome.</summary>
    public int Id { get; private set; }

    public string WelcomeText { get; private set; } = "";

    public string? Token { get; private set; }

    /// <summary>The last online count the server pushed or answered.</summary>
    public int LastOnline { get; private set; } = -1;

    /// <summary>True once the server has closed or reset the stream.</summary>
    public bool Closed { get; private set; }

    public Socket Udp => udp ?? throw new InvalidOperationException("UDP not started");

    /// <summary>The TCP socket, for tests that write to it directly.</summary>
    public Socket Tcp => tcp;

    /// <summary>Connects from <paramref name="from"/> (default 127.0.0.1), any port.</summary>
    public static async Task<TestClient> ConnectAsync(int port, bool readWelcome = true, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (from is not null)
            socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var client = new TestClient(socket, port);
        if (readWelcome)
        {
            using Packet welcome = await client.ReceiveAsync(ServerPackets.welcome);
            client.WelcomeText = welcome.ReadString();
            client.Id = welcome.ReadInt();
        }
        return client;
    }

    async Task ReadLoopAsync()
    {
        byte[] header = new byte[4];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(header);
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                byte[] body = new byte[length];
                await stream.ReadExactlyAsync(body);
                var id = (ServerPackets)BinaryPrimitives.ReadInt32LittleEndian(body);
                if (id == ServerPackets.online)
                    LastOnline = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                await received.Writer.WriteAsync((id, body));
            }
        }
        catch (Exception error) when (error is IOException or EndOfStreamException or SocketException or ObjectDisposedException)
        {
            Closed = true;
            received.Writer.TryComplete();
        }
    }

    #region TCP

    /// <summary>Sends one message framed as the game frames it: [length][id][fields].</summary>
    public Task SendAsync(ClientPackets id, Action<Packet>? write = null)
    {
        using var packet = new Packet((int)id);
        write?.Invoke(packet);
        packet.WriteLength();
        return SendRawAsync(packet.ToArray());
    }

    public async Task SendRawAsync(byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    /// <summary>
    /// The next message, which must be <paramref name="expected"/>. Pushed online counts are skipped unless expected,
    /// since the server sends them whenever the count changes. The packet stands just after the message id.
    /// </summary>
    public async Task<Packet> ReceiveAsync(ServerPackets expected)
    {
        while (true)
        {
            (ServerPackets id, byte[] body) = await NextAsync(expected.ToString());
            if (id == ServerPackets.online && expected != ServerPackets.online)
                continue;
            Expect(id == expected, $"expected {expected}, the server sent {id}");
            var packet = new Packet(body);
            packet.ReadInt();
            return packet;
        }
    }

    /// <summary>Skips every message until one of <paramref name="expected"/> arrives.</summary>
    public async Task<Packet> ReceiveSkippingAsync(ServerPackets expected)
    {
        while (true)
        {
            (ServerPackets id, byte[] body) = await NextAsync(expected.ToString());
            if (id == expected)
            {
                var packet = new Packet(body);
                packet.ReadInt();
                return packet;
            }
        }
    }

    /// <summary>Fails if any message other than an online count arrives within <paramref name="wait"/>.</summary>
    public async Task ExpectNothingAsync(TimeSpan wait)
    {
        using var cancel = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                (ServerPackets id, _) = await received.Reader.ReadAsync(cancel.Token);
                Expect(id == ServerPackets.online, $"expected nothing, the server sent {id}");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ChannelClosedException)
        {
        }
    }

    async Task<(ServerPackets, byte[])> NextAsync(string what)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            return await received.Reader.ReadAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"client {Id}: no {what} within {Timeout.TotalSeconds} s");
        }
        catch (ChannelClosedException)
        {
            throw new IOException($"client {Id}: the server closed the connection while {what} was awaited");
        }
    }

    /// <summary>Waits until the server closes the stream; false if it is still open after <see cref="Timeout"/>.</summary>
    public async Task<bool> WaitClosedAsync()
    {
        return await Task.WhenAny(reader, Task.Delay(Timeout)) == reader && Closed;
    }

    public async Task<string> RegisterAsync(string nickname, int totalScore = 0)
    {
        await SendAsync(ClientPackets.registration, p =>
        {
            p.Write(totalScore);
            p.Write(nickname);
        });
        using Packet reply = await ReceiveAsync(ServerPackets.registrationComplite);
        Token = reply.ReadString();
        return Token;
    }

    /// <summary>Authenticates and returns the reply: authentificationComplite, or registrationComplite with a new token.</summary>
    public async Task<ServerPackets> AuthenticateAsync(string token, string nickname, int totalScore = 0)
    {
        await SendAsync(ClientPackets.authentification, p =>
        {
            p.Write(token);
            p.Write(totalScore);
            p.Write(nickname);
        });
        while (true)
        {
            (ServerPackets id, byte[] body) = await NextAsync("the log-in reply");
            if (id == ServerPackets.authentificationComplite)
            {
                Token = token;
                return id;
            }
            if (id == ServerPackets.registrationComplite)
            {
                using var packet = new Packet(body);
                packet.ReadInt();
                Token = packet.ReadString();
                return id;
            }
            Expect(id == ServerPackets.online, $"expected a log-in reply, the server sent {id}");
        }
    }

    /// <summary>Asks for the top <paramref name="count"/> and returns the reply's top entries, own entry and place.</summary>
    public async Task<(List<(string Name, int Score)> Top, (string Name, int Score) Own, int Place)> LeaderboardAsync(int count)
    {
        await SendAsync(ClientPackets.leaderboardTop, p => p.Write(count));
        using Packet reply = await ReceiveAsync(ServerPackets.leaderboardTop);
        int entries = reply.ReadInt();
        var top = new List<(string, int)>();
        for (int i = 0; i < entries; i++)
            top.Add((reply.ReadString(), reply.ReadInt()));
        (string, int) own = (reply.ReadString(), reply.ReadInt());
        int place = reply.ReadInt();
        Expect(reply.UnreadLength() == 0, $"{reply.UnreadLength()} bytes left over in the leaderboard reply");
        return (top, own, place);
    }

    #endregion

    #region UDP

    /// <summary>Binds UDP to the TCP connection's local port, as the game does, sends the 4-byte hello and waits for the server's udpTest.</summary>
    public async Task StartUdpAsync()
    {
        var local = (IPEndPoint)tcp.LocalEndPoint!;
        udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            udp.Bind(local);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Another test holds that port number for datagrams; the server takes a hello from any port.
            udp.Bind(new IPEndPoint(local.Address, 0));
        }
        udp.Connect(IPAddress.Loopback, Port);
        byte[] hello = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(hello, Id);
        udp.Send(hello);
        using Packet test = await ReceiveDatagramAsync(ServerPackets.udpTest) ?? throw new TimeoutException("no udpTest after the hello");
        SendDatagram(ClientPackets.udpTestReceived, p => p.Write("Received a UDP packet."));
    }

    public static Socket CreateUdpSocket(int localPort = 0)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, localPort));
        return socket;
    }

    /// <summary>[client id][length][id][fields], as the game sends datagrams.</summary>
    public static byte[] Datagram(int clientId, ClientPackets id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        packet.WriteLength();
        packet.InsertInt(clientId);
        return packet.ToArray();
    }

    public void SendDatagram(ClientPackets id, Action<Packet> write)
    {
        Udp.Send(Datagram(Id, id, write));
    }

    public void SendPosition(Vector3 position, float verticalSpeed = 4, float horizontalSpeed = 0)
    {
        SendDatagram(ClientPackets.playerPosition, p =>
        {
            p.Write(position);
            p.Write(verticalSpeed);
            p.Write(horizontalSpeed);
        });
    }

    /// <summary>The next datagram of the given id (others are skipped), standing after its id; null after <paramref name="wait"/>.</summary>
    public async Task<Packet?> ReceiveDatagramAsync(ServerPackets expected, TimeSpan? wait = null)
    {
        using var cancel = new CancellationTokenSource(wait ?? Timeout);
        byte[] buffer = new byte[2048];
        try
        {
            while (true)
            {
                int length = await Udp.ReceiveAsync(buffer, SocketFlags.None, cancel.Token);
                var packet = new Packet(buffer[..length]);
                int bodyLength = packet.ReadInt();
                Expect(bodyLength == length - 4, $"a datagram of {length} bytes says its body is {bodyLength}");
                if ((ServerPackets)packet.ReadInt() == expected)
                    return packet;
                packet.Dispose();
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    #endregion

    /// <summary>
    /// A reply no server of ours may send fails the test, or the load test's fairness run, which compiles this
    /// client too and has no test framework: so an exception rather than an assertion.
    /// </summary>
    static void Expect(bool holds, string otherwise)
    {
        if (!holds)
            throw new InvalidDataException(otherwise);
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        udp?.Dispose();
        await reader;
        stream.Dispose();
    }
}
