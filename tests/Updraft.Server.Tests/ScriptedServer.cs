using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>
/// A TCP listener and a UDP socket on one loopback port standing where the server would, so a test says exactly what
/// the server sends and sees exactly what the game sends: every TCP byte, every frame and every datagram.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    readonly ConcurrentQueue<(ClientPackets Id, byte[] Body)> frames = new();
    readonly ConcurrentQueue<(ClientPackets Id, byte[] Body)> datagrams = new();
    readonly List<byte> stream = new();
    readonly CancellationTokenSource stop = new();
    Socket? accepted;
    EndPoint? gameUdp;

    public ScriptedServer() => (Listener, Udp, Port) = LoopbackPort.Open();

    public TcpListener Listener { get; }

    public Socket Udp { get; }

    public int Port { get; }

    /// <summary>Every byte the game wrote on TCP, in order.</summary>
    public byte[] Stream
    {
        get
        {
            lock (stream) return stream.ToArray();
        }
    }

    /// <summary>The game's TCP messages so far, each with the bytes after its id.</summary>
    public (ClientPackets Id, byte[] Body)[] Frames => frames.ToArray();

    /// <summary>The game's datagrams after its hello, each with the bytes after its id.</summary>
    public (ClientPackets Id, byte[] Body)[] Datagrams => datagrams.ToArray();

    public int Count(ClientPackets id) => Frames.Count(f => f.Id == id) + Datagrams.Count(d => d.Id == id);

    public IEnumerable<Packet> Bodies(ClientPackets id) =>
        Frames.Concat(Datagrams).Where(m => m.Id == id).Select(m => new Packet(m.Body));

    /// <summary>Takes the game's connection (the game must be connecting) and starts reading what it sends.</summary>
    public void Accept(Func<Func<bool>, bool> runUntil)
    {
        var accepting = Listener.AcceptSocketAsync(stop.Token).AsTask();
        if (!runUntil(() => accepting.IsCompleted)) throw new TimeoutException("the game did not connect");
        accepted = accepting.Result;
        _ = ReadTcp(accepted);
    }

    /// <summary>Welcomes the game with <paramref name="id"/> and waits for its UDP hello, then reads its datagrams.</summary>
    public void Welcome(int id, Func<Func<bool>, bool> runUntil)
    {
        var buffer = new byte[2048];
        var hello = Udp.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), stop.Token).AsTask();
        Send(ServerPackets.welcome, p =>
        {
            p.Write("Welcome to the server!");
            p.Write(id);
        });
        if (!runUntil(() => hello.IsCompleted)) throw new TimeoutException("no UDP hello");
        gameUdp = hello.Result.RemoteEndPoint;
        _ = ReadUdp();
    }

    public void Send(ServerPackets id, Action<Packet>? write = null) => accepted!.Send(Frame(id, write));

    public void SendUdp(ServerPackets id, Action<Packet>? write = null) => Udp.SendTo(Frame(id, write), gameUdp!);

    public static byte[] Frame(ServerPackets id, Action<Packet>? write)
    {
        using var packet = new Packet((int)id);
        write?.Invoke(packet);
        packet.WriteLength();
        return packet.ToArray();
    }

    async Task ReadTcp(Socket socket)
    {
        var buffer = new byte[8192];
        var pending = new List<byte>();
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop.Token);
                if (n == 0) return;
                lock (stream) stream.AddRange(buffer.AsSpan(0, n).ToArray());
                pending.AddRange(buffer.AsSpan(0, n).ToArray());
                while (pending.Count >= 4)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(pending.GetRange(0, 4).ToArray());
                    if (pending.Count < 4 + length) break;
                    var message = pending.GetRange(4, length).ToArray();
                    pending.RemoveRange(0, 4 + length);
                    frames.Enqueue(((ClientPackets)BinaryPrimitives.ReadInt32LittleEndian(message), message[4..]));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    async Task ReadUdp()
    {
        var buffer = new byte[2048];
        try
        {
            while (true)
            {
                var n = await Udp.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop.Token);
                // [client id][length][message id][fields]
                if (n < 12) continue;
                datagrams.Enqueue(((ClientPackets)BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(8)), buffer.AsSpan(12, n - 12).ToArray()));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Ends the game's connection from the server's side.</summary>
    public void Hang() => accepted?.Close();

    public void Dispose()
    {
        stop.Cancel();
        accepted?.Dispose();
        Listener.Stop();
        Udp.Dispose();
    }
}
