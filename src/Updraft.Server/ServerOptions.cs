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

    /// <summary>Logged-in connections held at once (one per account); a log-in beyond is refused.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>
    /// Connections not yet logged in, held besides the logged-in ones: a flood of either never takes the other's places.
    /// When full, the oldest of them makes room for a new one.
    /// </summary>
    public int MaxPendingConnections { get; init; } = 1_000;

    /// <summary>Connections held at once from one IP address (players behind one router share one).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Connections held at once from one network (/24 for IPv4, /64 for IPv6): one provider's customers, or one attacker's block.</summary>
    public int MaxConnectionsPerNetwork { get; init; } = 256;

    /// <summary>Connections not yet logged in from one network; a game logs in within milliseconds of connecting.</summary>
    public int MaxPendingPerNetwork { get; init; } = 32;

    /// <summary>TCP messages a second one game may send on average; short bursts up to <see cref="MessageBurst"/> pass.</summary>
    public int MessagesPerSecond { get; init; } = 60;

    public int MessageBurst { get; init; } = 240;

    /// <summary>A game that stays over its message rate this long is closed; until then it is only slowed down.</summary>
    public TimeSpan OverRateFor { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A logged-in game outside a race that sends nothing on TCP for this long is closed; datagrams alone do not keep it.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A racing player silent on TCP and UDP for this long is taken as gone, as if the connection had closed.</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A race nobody has finished by then ends with a lose for everyone in it.</summary>
    public TimeSpan MaxRace { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Accounts one IP address may create in a burst; after that one more every <see cref="RegistrationInterval"/>.</summary>
    public int RegistrationBurst { get; init; } = 10;

    public TimeSpan RegistrationInterval { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>New accounts a minute from one network (/24, /64), however many addresses it has.</summary>
    public int NewAccountsPerNetworkPerMinute { get; init; } = 60;

    /// <summary>New accounts a minute in all: far above a real day's busiest minute, far below what fills a disk.</summary>
    public int NewAccountsPerMinute { get; init; } = 600;

    /// <summary>How often the database's write-ahead log is written back and truncated.</summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The write-ahead log is written back and truncated as soon as it passes this size, whatever the write rate.</summary>
    public long MaxWalBytes { get; init; } = 16L << 20;

    /// <summary>
    /// Where the session levels' files are (Level_N_MP.json and the online templates): the races are judged by
    /// them. Beside the executable by default, where the build copies the game's own.
    /// </summary>
    public string LevelsDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>The session levels as read from <see cref="LevelsDirectory"/>; set only by tests that want a course of their own.</summary>
    public IReadOnlyDictionary<int, Course>? Courses { get; init; }

    /// <summary>What the fastest plane can do in a race, and how much the server allows beyond it.</summary>
    public FlightRules Flight { get; init; } = FlightRules.Game;

    /// <summary>The most a player's total score can be; a higher one is refused.</summary>
    public int MaxTotalScore { get; init; } = 10_000_000;

    /// <summary>
    /// The most one level can add to a total score: the longest level's height points and every enemy's award,
    /// with room to spare. A total may rise by this much at once, and by <see cref="ScorePerSecond"/> for the time since.
    /// </summary>
    public int MaxLevelScore { get; init; } = 5_000;

    /// <summary>Points a pilot can earn in a second of flight at the most (height and kills); how fast an earned total can grow.</summary>
    public int ScorePerSecond { get; init; } = 100;

    /// <summary>Bytes waiting to go out to all connections together; over it, a connection over its share is closed.</summary>
    public long SendBudgetBytes { get; init; } = 64L << 20;

    /// <summary>After SIGTERM, how long the races already running may take to end before the server stops anyway.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The log file, rotated at <see cref="LogFileBytes"/>; null writes to standard error only.</summary>
    public string? LogFile { get; init; }

    public long LogFileBytes { get; init; } = 16L << 20;

    /// <summary>Lines a second of each kind about single connections (connected, disconnected, logged in); the rest are counted.</summary>
    public int ConnectionLinesPerSecond { get; init; } = 20;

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
