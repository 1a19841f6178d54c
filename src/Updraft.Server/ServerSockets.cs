using System.Net;
using System.Net.Sockets;

namespace Updraft.Server;

/// <summary>The server's two sockets on one port number.</summary>
public static class ServerSockets
{
    /// <summary>Binds TCP and UDP to one port number; with port 0 it retries until both get the same free one.</summary>
    public static (Socket Listener, Socket Udp) Bind(ServerOptions options)
    {
        for (var attempt = 0; ; attempt++)
        {
            var listener = new Socket(options.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // "::" is every address of both families: IPv4 games arrive as mapped addresses on the same sockets.
                if (options.BindAddress.Equals(IPAddress.IPv6Any))
                    listener.DualMode = true;
                listener.Bind(new IPEndPoint(options.BindAddress, options.Port));
                listener.Listen(1024);
                var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
                var udpSocket = new Socket(options.BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    if (options.BindAddress.Equals(IPAddress.IPv6Any))
                        udpSocket.DualMode = true;
                    udpSocket.ReceiveBufferSize = 4 * 1024 * 1024;
                    udpSocket.SendBufferSize = 4 * 1024 * 1024;
                    udpSocket.Bind(new IPEndPoint(options.BindAddress, port));
                    return (listener, udpSocket);
                }
                catch (SocketException) when (options.Port == 0 && attempt < 20)
                {
                    udpSocket.Dispose();
                    listener.Dispose();
                }
                catch
                {
                    udpSocket.Dispose();
                    throw;
                }
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        }
    }
}
