using System.Net;
using System.Net.Sockets;
using Updraft.Protocol;

namespace Updraft.LoadTest;

/// <summary>
/// Logged-in connections that write cheap frames (shoot, outside any session) as fast as their sockets take them,
/// each logging in again when the server closes it for its rate. Bounded by the caller's token and loopback-only.
/// </summary>
public static class TcpFlood
{
    public static async Task<long> RunAsync(IPEndPoint server, int connections, CancellationToken stop)
    {
        long sent = 0;
        byte[] shot = Player.Frame(ClientPackets.shoot, p => p.Write("Shot"));
        byte[] burst = new byte[shot.Length * 2048];
        for (int i = 0; i < 2048; i++)
        {
            shot.CopyTo(burst, i * shot.Length);
        }
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async n =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(server, stop);
                    await socket.SendAsync(Player.Frame(ClientPackets.registration, p =>
                    {
                        p.Write(0);
                        p.Write($"flood{n}");
                    }), SocketFlags.None, stop);
                    while (!stop.IsCancellationRequested)
                    {
                        Interlocked.Add(ref sent, await socket.SendAsync(burst, SocketFlags.None, stop));
                    }
                }
                catch (Exception error) when (error is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // Closed for its rate: log in again, as a flooder would.
                }
            }
        }));
        return Interlocked.Read(ref sent);
    }
}
