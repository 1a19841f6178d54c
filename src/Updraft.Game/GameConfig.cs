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
    public const string DefaultAdvertGameId = "updraft-desktop";
    public const float DefaultAdvertSeconds = 5;

    /// <summary>The folder holding the templates, scenes, levels, art and sound descriptions.</summary>
    public string ContentDirectory { get; init; } = UpdraftGame.DefaultContentDirectory;

    /// <summary>Where saved state is kept; null leaves the usual place (UPDRAFT_DATA_DIR, then the XDG folders).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The settings folder, where the game remembers which "New: …" cards it has shown; null remembers
    /// them for the run only.
    /// </summary>
    public string? SettingsDirectory { get; init; }

    /// <summary>The game server's IPv4 address, where the online client connects.</summary>
    public string ServerAddress { get; init; } = DefaultServerAddress;

    /// <summary>The game server's port, the same number for TCP and UDP.</summary>
    public int ServerPort { get; init; } = DefaultServerPort;

    /// <summary>A player whose profile nickname is exactly this pays 1 coin for every plane and upgrade.</summary>
    public string TesterNickname { get; init; } = DefaultTesterNickname;

    /// <summary>The advertising service's game id, handed to it when a level first asks for adverts.</summary>
    public string AdvertGameId { get; init; } = DefaultAdvertGameId;

    /// <summary>Asks the advertising service for test adverts (the desktop's own adverts say so on their card).</summary>
    public bool AdvertTestMode { get; init; } = true;

    /// <summary>How long a rewarded advert plays before its reward, in real seconds.</summary>
    public float AdvertSeconds { get; init; } = DefaultAdvertSeconds;

    /// <summary>The settings file's "controls": actions and their keys and pad buttons over the defaults; null keeps the defaults.</summary>
    public string? Controls { get; init; }

    /// <summary>Holding fire shoots whenever the weapon is reloaded (off: every shot needs its own press).</summary>
    public bool HoldToFire { get; init; }

    /// <summary>No screen shake and no full-screen flashes.</summary>
    public bool GentleEffects { get; init; }

    /// <summary>When the on-screen joystick and buttons show in a level.</summary>
    public Ui.TouchControlsMode TouchControls { get; init; }

    /// <summary>
    /// The language shown: a code ("de") or "auto" for the system's locale. English unless told, so a test reads
    /// the texts it was written against whatever the machine's locale.
    /// </summary>
    public string Language { get; init; } = Engine.Content.Texts.English;

    /// <summary>A built-in pilot flies the player's plane (demos, smoke runs).</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Where path searches run: on a worker for play, each answer on a frame its request fixes, so a run can be
    /// replayed; answered in the next frame for tests and tools that want no worker at all.
    /// </summary>
    public PathServiceMode PathSearches { get; init; } = PathServiceMode.Lockstep;

    /// <summary>Every single-player run is recorded into the data folder's "replays" (the game; tests and tools leave it off).</summary>
    public bool RecordReplays { get; init; }

    /// <summary>The level's best recorded run flies beside the player as a see-through plane.</summary>
    public bool Ghost { get; init; }
}
