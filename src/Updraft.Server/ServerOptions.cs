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

    /// <summary>Session levels, handed out in turn; each must exist in the game as "Level_{0}_MP" (it has 1 to 3).</summary>
    public IReadOnlyList<int> Levels { get; init; } = [1, 2, 3];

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

    /// <summary>Connections held at once; further ones are closed as they come.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Connections held at once from one IP address (players behind one router share one).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>TCP messages a second one game may send on average; short bursts up to <see cref="MessageBurst"/> pass.</summary>
    public int MessagesPerSecond { get; init; } = 60;

    public int MessageBurst { get; init; } = 240;

    /// <summary>A game that stays over its message rate this long is closed; until then it is only slowed down.</summary>
    public TimeSpan OverRateFor { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A logged-in game outside a race that sends nothing on TCP or UDP for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A racing player silent on TCP and UDP for this long is taken as gone, as if the connection had closed.</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A race nobody has finished by then ends with a lose for everyone in it.</summary>
    public TimeSpan MaxRace { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Accounts one IP address may create in a burst; after that one more every <see cref="RegistrationInterval"/>.</summary>
    public int RegistrationBurst { get; init; } = 10;

    public TimeSpan RegistrationInterval { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>How often the database's write-ahead log is written back and truncated.</summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The shortest flight from the start of a race to the finish line; an earlier finish is not believed.</summary>
    public TimeSpan ShortestFlight { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Enemies in a session level; an enemy index outside [0, this) is refused.</summary>
    public int EnemyTableSize { get; init; } = 256;

    /// <summary>The most a player's total score can be; a higher one is refused.</summary>
    public int MaxTotalScore { get; init; } = 10_000_000;

    /// <summary>A hello from the right IP but another port than the TCP connection waits this long for the owner's own.</summary>
    public TimeSpan UdpBindGrace { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often this instance records its online count in a shared store and reads the others'.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>An instance whose count is older than this has stopped, and its players are no longer counted.</summary>
    public TimeSpan OnlineLive { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The port of the metrics page (Prometheus text); null keeps it off, 0 picks a free one.</summary>
    public int? MetricsPort { get; init; }

    public IPAddress MetricsBindAddress { get; init; } = IPAddress.Loopback;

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
