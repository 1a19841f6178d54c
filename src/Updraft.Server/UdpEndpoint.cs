using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Updraft.Protocol;

namespace Updraft.Server;

/// <summary>
/// The UDP side: receives game datagrams [client id][length][message id][fields] on a few threads and relays
/// positions straight from the receiving thread. The hot path allocates nothing: it uses the SocketAddress
/// overloads and rewrites each position into a per-thread buffer.
/// </summary>
public sealed class UdpEndpoint : IDisposable
{
    /// <summary>A position datagram: client id, length, message id, vector, two speeds.</summary>
    const int PositionDatagramLength = 4 + 4 + 4 + 12 + 4 + 4;

    readonly Socket socket;
    readonly Func<int, Connection?> findClient;
    readonly Action<Connection, string> closeClient;
    readonly Action<Connection, string> confirmed;
    readonly ServerLog log;
    readonly Refusals refusals;
    readonly TimeSpan bindGrace;
    readonly FlightRules rules;
    readonly List<Thread> threads = new();
    long relayed;
    long received;

    public UdpEndpoint(
        Socket socket,
        ServerLog log,
        Refusals refusals,
        TimeSpan bindGrace,
        FlightRules rules,
        Func<int, Connection?> findClient,
        Action<Connection, string> closeClient,
        Action<Connection, string> confirmed)
    {
        this.socket = socket;
        this.log = log;
        this.refusals = refusals;
        this.bindGrace = bindGrace;
        this.rules = rules;
        this.findClient = findClient;
        this.closeClient = closeClient;
        this.confirmed = confirmed;
    }

    /// <summary>Position datagrams sent on to other players since the start.</summary>
    public long Relayed => Interlocked.Read(ref relayed);

    /// <summary>Datagrams received since the start, accepted or not.</summary>
    public long Received => Interlocked.Read(ref received);

    public void Start(int threadCount)
    {
        for (int i = 0; i < threadCount; i++)
        {
            var thread = new Thread(ReceiveLoop) { IsBackground = true, Name = $"udp-{i}" };
            threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Sends a server datagram [length][message id][fields] to a client whose address is known.</summary>
    public void SendTo(Connection client, byte[] datagram)
    {
        SocketAddress? address = client.UdpAddress;
        if (address is null)
            return;
        try
        {
            socket.SendTo(datagram, SocketFlags.None, address);
        }
        catch (SocketException)
        {
            // A datagram is allowed to be lost.
        }
    }

    void ReceiveLoop()
    {
        byte[] buffer = new byte[Limits.MaxDatagramLength + 1];
        // The relayed datagram drops the client id in front and puts the player id behind the message id: same size.
        byte[] relay = new byte[PositionDatagramLength];
        var from = new SocketAddress(socket.AddressFamily);
        while (true)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException error) when (error.SocketErrorCode is SocketError.Interrupted or SocketError.OperationAborted or SocketError.Shutdown or SocketError.NotSocket)
            {
                return;
            }
            catch (SocketException)
            {
                // An ICMP error about an earlier send; the socket itself is fine.
                continue;
            }
            try
            {
                Handle(buffer.AsSpan(0, length), from, relay);
            }
            catch (Exception error)
            {
                // One bad datagram must not take the receiving thread, and with it the relay, down.
                log.Write($"udp: internal error handling a {length}-byte datagram: {error}");
            }
        }
    }

    void Handle(ReadOnlySpan<byte> datagram, SocketAddress from, byte[] relay)
    {
        Interlocked.Increment(ref received);
        if (datagram.Length < 4)
        {
            Refuse("udp_short", $"udp: dropped a {datagram.Length}-byte datagram");
            return;
        }
        var clientId = BinaryPrimitives.ReadInt32LittleEndian(datagram);
        if (datagram.Length > Limits.MaxDatagramLength)
        {
            Refuse(clientId, "udp_oversized", "a datagram over 1200 bytes");
            return;
        }
        if (datagram.Length != 4)
        {
            var lengthField = datagram.Length >= 8 ? BinaryPrimitives.ReadInt32LittleEndian(datagram[4..]) : -1;
            if (lengthField != datagram.Length - 8 || lengthField < 4)
            {
                Refuse(clientId, "udp_bad_length", $"a {datagram.Length}-byte datagram whose length field does not match");
                return;
            }
        }

        var client = findClient(clientId);
        if (client is null || client.IsClosed)
        {
            Refuse("udp_unknown_client", $"udp: dropped a datagram for unknown client {clientId}");
            return;
        }
        var bound = client.UdpAddress;
        if (bound is null)
        {
            if (!Bind(client, from, datagram.Length == 4))
                return;
        }
        else if (!from.Equals(bound))
        {
            Refuse(client, "udp_other_address", "a datagram from another address than its first one");
            return;
        }

        if (!client.TakeDatagramAllowance(Stopwatch.GetTimestamp()))
        {
            Refuse(client, "udp_over_rate", "datagrams beyond 200 a second");
            return;
        }
        client.Heard();
        if (datagram.Length == 4)
            return;

        var messageId = BinaryPrimitives.ReadInt32LittleEndian(datagram[8..]);
        switch ((ClientPackets)messageId)
        {
            case ClientPackets.playerPosition:
                if (datagram.Length < PositionDatagramLength)
                {
                    Close(client, "a truncated playerPosition datagram");
                    return;
                }
                RelayPosition(client, datagram, relay);
                return;
            case ClientPackets.udpTestReceived:
                CheckUdpTestReply(client, datagram);
                return;
            default:
                Close(client, $"a datagram with unknown message id {messageId}");
                return;
        }
    }

    /// <summary>
    /// The first datagrams of a client: only from the IP of its TCP connection. One from the very port of that
    /// connection (where the game binds its UDP socket) binds at once; one from another port (a router that maps
    /// ports) is only a candidate, bound by <see cref="BindCandidate"/> if the owner's own does not come in time.
    /// Once bound, an address stays bound until the TCP connection ends. Returns whether the datagram may go on.
    /// </summary>
    bool Bind(Connection client, SocketAddress from, bool hello)
    {
        var endpoint = ToEndPoint(from);
        if (!endpoint.Address.Equals(client.RemoteIp))
        {
            Refuse(client, "udp_other_ip", "a datagram from another IP than its TCP connection");
            return false;
        }
        var copy = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
        if (endpoint.Port != client.RemotePort)
        {
            if (!client.OfferUdpCandidate(copy, Stopwatch.GetTimestamp()))
            {
                Refuse(client, "udp_contested", "a datagram from a second address before the first was bound");
                return false;
            }
            if (client.TakeUdpCandidate(Stopwatch.GetTimestamp(), bindGrace) is not { } candidate || !client.TryBindUdp(candidate))
                return false;
            if (hello)
                confirmed(client, "hello");
            return true;
        }
        if (!client.TryBindUdp(copy) && !from.Equals(client.UdpAddress))
        {
            Refuse(client, "udp_other_address", "a datagram from another address than its first one");
            return false;
        }
        if (hello)
            confirmed(client, "hello");
        return true;
    }

    /// <summary>Binds a client's candidate address once the owner's own hello has had its time to come.</summary>
    public void BindCandidate(Connection client)
    {
        if (client.UdpAddress is null && client.TakeUdpCandidate(Stopwatch.GetTimestamp(), bindGrace) is { } candidate && client.TryBindUdp(candidate))
            confirmed(client, "hello");
    }

    void RelayPosition(Connection client, ReadOnlySpan<byte> datagram, byte[] relay)
    {
        var session = client.Session;
        if (session is null || !session.RelayOpen || !client.Alive)
            return;
        var x = BinaryPrimitives.ReadSingleLittleEndian(datagram[12..]);
        var y = BinaryPrimitives.ReadSingleLittleEndian(datagram[16..]);
        var z = BinaryPrimitives.ReadSingleLittleEndian(datagram[20..]);
        var vertical = BinaryPrimitives.ReadSingleLittleEndian(datagram[24..]);
        var horizontal = BinaryPrimitives.ReadSingleLittleEndian(datagram[28..]);
        if (!Plausible.Position(x, y, z) || !Plausible.Speed(vertical) || !Plausible.Speed(horizontal))
        {
            Refuse(client, "udp_implausible_position", "an implausible position");
            return;
        }
        if (!client.Track.TryMove(x, y, z, rules))
        {
            Refuse(client, "udp_too_far", "a position further than the fastest plane could have flown");
            return;
        }
        // [length][playerPosition][player id][position][vertical speed][horizontal speed]
        BinaryPrimitives.WriteInt32LittleEndian(relay, relay.Length - 4);
        BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(4), (int)ServerPackets.playerPosition);
        BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(8), client.Id);
        datagram.Slice(12, 20).CopyTo(relay.AsSpan(12));
        var sent = 0;
        foreach (var member in session.Members)
        {
            var address = member.UdpAddress;
            if (member == client || address is null)
                continue;
            try
            {
                socket.SendTo(relay, SocketFlags.None, address);
                sent++;
            }
            catch (SocketException)
            {
                // A full send buffer drops the datagram, as the network would.
            }
        }
        Interlocked.Add(ref relayed, sent);
    }

    void CheckUdpTestReply(Connection client, ReadOnlySpan<byte> datagram)
    {
        // Only the first reply means anything; the others cost the game thread nothing.
        if (client.UdpConfirmed)
            return;
        using var packet = new Packet(datagram[12..].ToArray());
        try
        {
            var count = packet.ReadInt(false);
            if (count > Limits.MaxTextLength)
            {
                Refuse(client, "udp_text_too_long", $"a text of {count} characters");
                return;
            }
            packet.ReadString();
        }
        catch (Exception)
        {
            Close(client, "a truncated udpTestReceived datagram");
            return;
        }
        confirmed(client, "udpTestReceived");
    }

    static IPEndPoint ToEndPoint(SocketAddress from)
    {
        var endpoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(from);
        return endpoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endpoint.Address.MapToIPv4(), endpoint.Port) : endpoint;
    }

    void Close(Connection client, string reason) => closeClient(client, reason);

    void Refuse(int clientId, string reason, string what)
    {
        var client = findClient(clientId);
        if (client is null)
            Refuse(reason, $"udp: dropped {what} for unknown client {clientId}");
        else
            Refuse(client, reason, what);
    }

    void Refuse(Connection client, string reason, string what) => Refuse(reason, $"client {client.Id}: dropped {what}");

    void Refuse(string reason, string line) => refusals.Count(reason, line);

    public void Dispose()
    {
        socket.Dispose();
        foreach (var thread in threads)
            thread.Join(TimeSpan.FromSeconds(2));
    }
}
