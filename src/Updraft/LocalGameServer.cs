using System.Net;
using System.Net.Sockets;
using Updraft.Engine;
using Updraft.Game.Online;
using Updraft.Server;

namespace Updraft;

/// <summary>
/// Our game server, run inside this game on the loopback address when the online screens find none there. Its
/// accounts live in a folder of the data directory; its log lines go to the game's log. It stops with the game, and
/// a second game window on this machine simply connects to it.
/// </summary>
public sealed class LocalGameServer(string folder) : ILocalServer, IDisposable
{
    public const string FolderName = "server";

    readonly Lock gate = new();
    GameServer? server;
    bool disposed;

    public bool IsRunning
    {
        get
        {
            lock (gate) return server != null;
        }
    }

    public bool TryStart(int port) => TryStart(IPAddress.Loopback, port);

    public bool TryStart(IPAddress address, int port)
    {
        // Only this machine may reach a server the game starts for itself.
        if (!IPAddress.IsLoopback(address)) return false;
        lock (gate)
        {
            if (server != null) return true;
            if (disposed) return false;
            // Its accounts live in the data folder; one that went away mid-run is not made again behind the player's back.
            if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { } data && !Directory.Exists(data))
            {
                Log.Write($"The game server could not be started here: the data folder {data} is gone");
                return false;
            }
            var options = new ServerOptions
            {
                BindAddress = address,
                Port = port,
                DatabasePath = Path.Combine(folder, "server.db"),
            };
            try
            {
                server = GameServer.Start(options, new ServerLog(line => Log.Write("server: " + WithoutStamp(line))));
                return true;
            }
            catch (Exception e) when (e is SocketException or AccountStoreException or IOException or UnauthorizedAccessException)
            {
                // Most often another game window started one on this port a moment ago; the caller connects to it.
                Log.Write($"The game server could not be started here: {e.Message}");
                return false;
            }
        }
    }

    public void Dispose()
    {
        GameServer? running;
        lock (gate)
        {
            disposed = true;
            running = server;
            server = null;
        }
        running?.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>The game's log stamps every line itself; the server's own stamp in front would say the time twice.</summary>
    static string WithoutStamp(string line) =>
        line.Length > StampLength && line[StampLength - 1] == ' ' && line[StampLength - 2] == 'Z' && line[10] == 'T' ? line[StampLength..] : line;

    /// <summary>"2027-01-03T05:30:00.123Z ".</summary>
    const int StampLength = 25;
}
