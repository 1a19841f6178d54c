using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Updraft.Protocol;

namespace Updraft.LoadTest;

/// <summary>
/// The baselines, each run as its own process so its CPU time can be read apart from the load: a bare UDP echo, and a
/// bare relay that fans each position out to the other three of its group of four with no checks at all.
/// Both use the SocketAddress overloads, which allocate nothing per datagram.
/// </summary>
public static class BareServers
{
    public static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 * 1024 * 1024,
            SendBufferSize = 4 * 1024 * 1024,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>Echoes every datagram back to its sender on one thread until the process is ended.</summary>
    public static void Echo()
    {
        using Socket socket = Bind();
        Console.Out.WriteLine(((IPEndPoint)socket.LocalEndPoint!).Port);
        Console.Out.Flush();
        byte[] buffer = new byte[2048];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (true)
        {
            int length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, from);
        }
    }

    /// <summary>
    /// Relays [client id][length][message id][20 bytes] as [length][message id][client id][20 bytes] to the other
    /// members of the client's group (ids 4k to 4k+3), on the given number of threads.
    /// </summary>
    public static void Relay(int threads, int maxClients)
    {
        Socket socket = Bind();
        var addresses = new SocketAddress?[maxClients];
        Console.Out.WriteLine(((IPEndPoint)socket.LocalEndPoint!).Port);
        Console.Out.Flush();
        var workers = new List<Thread>();
        for (int t = 0; t < threads; t++)
        {
            var worker = new Thread(() =>
            {
                byte[] buffer = new byte[2048];
                byte[] relay = new byte[32];
                var from = new SocketAddress(AddressFamily.InterNetwork);
                while (true)
                {
                    int length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                    if (length < 4)
                    {
                        continue;
                    }
                    int id = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                    if ((uint)id >= (uint)maxClients)
                    {
                        continue;
                    }
                    if (Volatile.Read(ref addresses[id]) is null)
                    {
                        var copy = new SocketAddress(from.Family, from.Size);
                        from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
                        Volatile.Write(ref addresses[id], copy);
                    }
                    if (length != 32)
                    {
                        continue;
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(relay, 28);
                    BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(4), (int)ServerPackets.playerPosition);
                    BinaryPrimitives.WriteInt32LittleEndian(relay.AsSpan(8), id);
                    buffer.AsSpan(12, 20).CopyTo(relay.AsSpan(12));
                    int group = id / 4 * 4;
                    for (int other = group; other < group + 4 && other < maxClients; other++)
                    {
                        SocketAddress? to = Volatile.Read(ref addresses[other]);
                        if (other != id && to is not null)
                        {
                            socket.SendTo(relay, SocketFlags.None, to);
                        }
                    }
                }
            })
            { IsBackground = true };
            workers.Add(worker);
            worker.Start();
        }
        foreach (Thread worker in workers)
        {
            worker.Join();
        }
    }
}
