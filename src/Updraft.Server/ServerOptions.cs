using System.Net;

namespace Updraft.Server;

/// <summary>Everything the server is started with. The timings are here so tests can shorten them.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 26950;

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>TCP and UDP share this number; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>Session levels, handed out in turn; each must exist in the game as "Level_{0}_MP".</summary>
    public IReadOnlyList<int> Levels { get; init; } = [1];

    /// <summary>A connection that has not registered or authenticated by then is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Players in a session; as many waiting start one at once.</summary>
    public int SessionSize { get; init; } = 4;

    /// <summary>Time after the second waiting player joined at which the waiting players start without more.</summary>
    public TimeSpan GroupWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time after which a lone waiting player races alone.</summary>
    public TimeSpan SoloWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Players of a session that have not loaded its scene by then are left out of it.</summary>
    public TimeSpan PrepareTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>First value of the countdown; it counts down to 0 one step at a time.</summary>
    public int CountdownFrom { get; init; } = 3;

    public TimeSpan CountdownStep { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Changes of the online count within this time reach the clients as one message.</summary>
    public TimeSpan OnlineBroadcastDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How often timed steps (matchmaking, countdown, timeouts) are checked.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Threads that receive and relay datagrams.</summary>
    public int UdpThreads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public static string DefaultDatabasePath()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "updraft-server", "server.db");
    }
}
