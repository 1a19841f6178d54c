using Updraft.Engine.Navigation;

namespace Updraft.Game;

/// <summary>
/// The run's configuration as the game reads it: made once by whoever starts the game (the executable from
/// the player's settings and flags; a test or a benchmark from the defaults) and handed to
/// <see cref="UpdraftGame.Install"/>. It never changes while the game runs; behaviours find it in the host's
/// services.
/// </summary>
public sealed record GameConfig
{
    public const string DefaultServerAddress = "127.0.0.1";
    public const int DefaultServerPort = 26950;
    public const string DefaultTesterNickname = "TOWNBELF517";

    /// <summary>The folder holding the templates, scenes, levels, art and sound descriptions.</summary>
    public string ContentDirectory { get; init; } = UpdraftGame.DefaultContentDirectory;

    /// <summary>Where saved state is kept; null leaves the usual place (UPDRAFT_DATA_DIR, then the XDG folders).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The game server's IPv4 address, where the online client connects.</summary>
    public string ServerAddress { get; init; } = DefaultServerAddress;

    /// <summary>The game server's port, the same number for TCP and UDP.</summary>
    public int ServerPort { get; init; } = DefaultServerPort;

    /// <summary>A player whose profile nickname is exactly this pays 1 coin for every plane and upgrade.</summary>
    public string TesterNickname { get; init; } = DefaultTesterNickname;

    /// <summary>A built-in pilot flies the player's plane (demos, smoke runs).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Where path searches run: on a worker for play, answered in the next frame for tests that must repeat.</summary>
    public PathServiceMode PathSearches { get; init; } = PathServiceMode.Background;
}
