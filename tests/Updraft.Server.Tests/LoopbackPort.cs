using System.Net;
using System.Net.Sockets;

namespace Updraft.Server.Tests;

/// <summary>
/// A TCP listener and a UDP socket on one free loopback port, as the game expects of its server. The system
/// picks the TCP port; another program may hold the same number for UDP, so a clash means another try.
/// </summary>
static class LoopbackPort
{
    public static (TcpListener Listener, Socket Udp, int Port) Open()
    {
        for (var attempt = 0; ; attempt++)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return (listener, udp, port);
            }
            catch (SocketException) when (attempt < 20)
            {
                udp.Dispose();
                listener.Stop();
            }
        }
    }
}
