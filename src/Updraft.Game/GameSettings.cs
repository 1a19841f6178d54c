namespace Updraft.Game;

/// <summary>
/// The run's settings that game code reads: filled by the executable from the settings file and the
/// command line before the first scene loads, left at their defaults by tests.
/// </summary>
public static class GameSettings
{
    /// <summary>The game server's IPv4 address, where the online client connects.</summary>
    public static string ServerAddress { get; set; } = DefaultServerAddress;

    public const string DefaultServerAddress = "127.0.0.1";

    /// <summary>A built-in pilot flies the player's plane (demos, smoke tests).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The nickname a tester build reports in analytics and online.</summary>
    public static string TesterNickname { get; set; } = DefaultTesterNickname;

    public const string DefaultTesterNickname = "TOWNBELF517";

    /// <summary>Whether the simulated rewarded adverts are offered at all.</summary>
    public static bool AdvertsEnabled { get; set; } = true;

    /// <summary>How long a simulated advert runs, in unscaled seconds.</summary>
    public static float AdvertSeconds { get; set; } = 3f;

    public static void Reset()
    {
        ServerAddress = DefaultServerAddress;
        Autoplay = false;
        TesterNickname = DefaultTesterNickname;
        AdvertsEnabled = true;
        AdvertSeconds = 3f;
    }
}
