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
    readonly Func<int, Connection?> find_client;
    readonly Action<Connection, string> close_client;
    readonly Action<Connection, string> confirmed;
    readonly ServerLog log;
    readonly List<Thread> threads = new();
    readonly Lock unknown_gate = new();
    long last_unknown_logged = long.MinValue;
    int unknown_suppressed;
    long relayed;

    public UdpEndpoint(
        Socket socket,
        ServerLog log,
        Func<int, Connection?> find_client,
        Action<Connection, string> close_client,
        Action<Connection, string> confirmed)
    {
        this.socket = socket;
        this.log = log;
        this.find_client = find_client;
        this.close_client = close_client;
        this.confirmed = confirmed;
    }

    /// <summary>Position datagrams sent on to other players since the start.</summary>
    public long Relayed => Interlocked.Read(ref relayed);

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
        if (datagram.Length < 4)
        {
            RefuseUnknown($"a {datagram.Length}-byte datagram");
            return;
        }
        int clientId = BinaryPrimitives.ReadInt32LittleEndian(datagram);
        if (datagram.Length > Limits.MaxDatagramLength)
        {
            Refuse(clientId, "a datagram over 1200 bytes");
            return;
        }
        if (datagram.Length != 4)
        {
            int lengthField = datagram.Length >= 8 ? BinaryPrimitives.ReadInt32LittleEndian(datagram[4..]) : -1;
            if (lengthField != datagram.Length - 8 || lengthField < 4)
            {
                Refuse(clientId, $"a {datagram.Length}-byte datagram whose length field does not match");
                return;
            }
        }

        Connection? client = find_client(clientId);
        if (client is null || client.IsClosed)
        {
            RefuseUnknown($"a datagram for unknown client {clientId}");
            return;
        }
        SocketAddress? bound = client.UdpAddress;
        if (bound is null)
        {
            if (!SameIp(from, client.RemoteIp))
            {
                Refuse(client, "a datagram from another IP than its TCP connection");
                return;
            }
            var copy = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
            if (!client.TryBindUdp(copy) && !from.Equals(client.UdpAddress))
            {
                Refuse(client, "a datagram from another address than its first one");
                return;
            }
            if (datagram.Length == 4)
                confirmed(client, "hello");
        }
        else if (!from.Equals(bound))
        {
            Refuse(client, "a datagram from another address than its first one");
            return;
        }

        if (!client.TakeDatagramAllowance(Stopwatch.GetTimestamp()))
        {
            Refuse(client, "datagrams beyond 200 a second");
            return;
        }
        if (datagram.Length == 4)
            return;

        int messageId = BinaryPrimitives.ReadInt32LittleEndian(datagram[8..]);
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

    void RelayPosition(Connection client, ReadOnlySpan<byte> datagram, byte[] relay)
    {
        Session? session = client.Session;
        if (session is null || !session.RelayOpen)
            return;
        // [length][playerPosition][player id][position][vertical speed][horizontal speed]
        BinaryPrimitives.WriteInt32LittleEndian(relay, relay.Length - 4);
        BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(4), (int)ServerPackets.playerPosition);
        BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(8), client.Id);
        datagram.Slice(12, 20).CopyTo(relay.AsSpan(12));
        int sent = 0;
        foreach (Connection member in session.Members)
        {
            SocketAddress? address = member.UdpAddress;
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
        using var packet = new Packet(datagram[12..].ToArray());
        try
        {
            int count = packet.ReadInt(false);
            if (count > Limits.MaxTextLength)
            {
                Refuse(client, $"a text of {count} characters");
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

    static bool SameIp(SocketAddress from, IPAddress ip)
    {
        var endPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(from);
        IPAddress address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        return address.Equals(ip);
    }

    void Close(Connection client, string reason)
    {
        close_client(client, reason);
    }

    void Refuse(int clientId, string what)
    {
        Connection? client = find_client(clientId);
        if (client is null)
        {
            RefuseUnknown($"{what} for unknown client {clientId}");
        }
        else
            Refuse(client, what);
    }

    void Refuse(Connection client, string what)
    {
        if (client.ShouldLogRefusal(Stopwatch.GetTimestamp(), out int suppressed))
        {
            log.Write($"client {client.Id}: dropped {what}{Suppressed(suppressed)}");
        }
    }

    void RefuseUnknown(string what)
    {
        long now = Stopwatch.GetTimestamp();
        int suppressed;
        lock (unknown_gate)
        {
            if (last_unknown_logged != long.MinValue && now - last_unknown_logged < Stopwatch.Frequency)
            {
                unknown_suppressed++;
                return;
            }
            last_unknown_logged = now;
            suppressed = unknown_suppressed;
            unknown_suppressed = 0;
        }
        log.Write($"udp: dropped {what}{Suppressed(suppressed)}");
    }

    static string Suppressed(int count)
    {
        return count > 0 ? $" (and {count} more refusals in the last second)" : "";
    }

    public void Dispose()
    {
        socket.Dispose();
        foreach (Thread thread in threads)
            thread.Join(TimeSpan.FromSeconds(2));
    }
}
