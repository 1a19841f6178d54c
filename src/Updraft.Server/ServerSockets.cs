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
                var udp_socket = new Socket(options.BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    if (options.BindAddress.Equals(IPAddress.IPv6Any))
                        udp_socket.DualMode = true;
                    udp_socket.ReceiveBufferSize = 4 * 1024 * 1024;
                    udp_socket.SendBufferSize = 4 * 1024 * 1024;
                    udp_socket.Bind(new IPEndPoint(options.BindAddress, port));
                    return (listener, udp_socket);
                }
                catch (SocketException) when (options.Port == 0 && attempt < 20)
                {
                    udp_socket.Dispose();
                    listener.Dispose();
                }
                catch
                {
                    udp_socket.Dispose();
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
