using System.Net;
using System.Net.Sockets;

namespace Updraft.Tests;

static class LoopbackPorts
{
    /// <summary>A loopback port the system had free a moment ago: another program may take it before the caller binds it.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
