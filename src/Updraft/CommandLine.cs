namespace Updraft;

/// <summary>What the command line asked for. Null setting values leave the settings file's value.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    public string? Server { get; init; }
    public bool? Adverts { get; init; }
    public float? AdvertSeconds { get; init; }
    public string? TesterNickname { get; init; }
    public float? Volume { get; init; }
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool? Fullscreen { get; init; }

    /// <summary>How many frames a screenshot run takes when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;
}

/// <summary>Either the options or the one line that says what is wrong with the command line.</summary>
public sealed record ParseResult(Options? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>
/// Reads the flags. Every flag is "--name VALUE" or "--name=VALUE"; switches take no value. Anything it does
/// not know, a missing value or a value out of range is an error of one line.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        usage: updraft [flags]

          --scene NAME            start in that scene (default: the first scene)
          --data-dir DIR          where saved state is kept (also UPDRAFT_DATA_DIR)
          --server ADDRESS        the game server's IPv4 address
          --volume V              sound volume from 0 to 1
          --adverts on|off        offer the simulated rewarded adverts
          --advert-seconds S      how long a simulated advert runs
          --tester-nickname NAME  the nickname a tester build reports
          --window WxH            window size in pixels, for example 540x960
          --fullscreen            open in borderless fullscreen (F11 toggles)
          --windowed              open in a window
          --autoplay              a built-in pilot flies the plane
          --headless              run without a window (needs --frames)
          --frames N              run N frames at a fixed frame time, then exit
          --screenshot FILE       save a PNG of the window after the last frame, then exit
          --verbose               echo the log to stderr
          --help                  show this text

        Settings are read from $XDG_CONFIG_HOME/updraft/settings.json; a flag overrides its setting for this run.
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (arg is "-h" or "-?") { o = o with { Help = true }; continue; }
                return Fail(arg.StartsWith('-') ? $"unknown flag {arg} (try --help)" : $"unexpected argument '{arg}' (try --help)");
            }
            string name = arg, inline_value = null!;
            var eq = arg.IndexOf('=');
            var has_inline = eq > 0;
            if (has_inline)
            {
                name = arg[..eq];
                inline_value = arg[(eq + 1)..];
            }

            if (Switch(name) is { } apply)
            {
                if (has_inline) return Fail($"{name} takes no value");
                o = apply(o);
                continue;
            }
            if (!TakesValue(name)) return Fail($"unknown flag {name} (try --help)");
            string value;
            if (has_inline) value = inline_value;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"{name} needs a value");

            string error = "";
            switch (name)
            {
                case "--scene":
                    if (value.Trim().Length == 0) return Fail("--scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--data-dir":
                    if (value.Trim().Length == 0) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--screenshot":
                    if (value.Trim().Length == 0) return Fail("--screenshot needs a file name");
                    o = o with { Screenshot = value };
                    break;
                case "--frames":
                    if (!SettingValues.TryFrames(value, out var frames, out error)) return Fail(name, error);
                    o = o with { Frames = frames };
                    break;
                case "--server":
                    if (!SettingValues.TryServer(value, out var server, out error)) return Fail(name, error);
                    o = o with { Server = server };
                    break;
                case "--volume":
                    if (!SettingValues.TryVolume(value, out var volume, out error)) return Fail(name, error);
                    o = o with { Volume = volume };
                    break;
                case "--adverts":
                    if (!SettingValues.TryOnOff(value, out var adverts, out error)) return Fail(name, error);
                    o = o with { Adverts = adverts };
                    break;
                case "--advert-seconds":
                    if (!SettingValues.TryAdvertSeconds(value, out var seconds, out error)) return Fail(name, error);
                    o = o with { AdvertSeconds = seconds };
                    break;
                case "--tester-nickname":
                    if (!SettingValues.TryNickname(value, out var nick, out error)) return Fail(name, error);
                    o = o with { TesterNickname = nick };
                    break;
                case "--window":
                    if (!SettingValues.TryWindowSize(value, out var w, out var h, out error)) return Fail(name, error);
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
            }
        }

        if (o.Help) return new ParseResult(o, null);
        if (o.Headless && o.Frames == null) return Fail("--headless needs --frames N");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; drop --headless");
        if (o.Screenshot != null && o.Frames == null) o = o with { Frames = Options.DefaultScreenshotFrames };
        return new ParseResult(o, null);
    }

    static Func<Options, Options>? Switch(string name) => name switch
    {
        "--headless" => o => o with { Headless = true },
        "--autoplay" => o => o with { Autoplay = true },
        "--verbose" => o => o with { Verbose = true },
        "--help" => o => o with { Help = true },
        "--fullscreen" => o => o with { Fullscreen = true },
        "--windowed" => o => o with { Fullscreen = false },
        _ => null,
    };

    static bool TakesValue(string name) => name is "--scene" or "--data-dir" or "--screenshot" or "--frames" or "--server"
        or "--volume" or "--adverts" or "--advert-seconds" or "--tester-nickname" or "--window";

    static ParseResult Fail(string message) => new(null, message);
    static ParseResult Fail(string flag, string error) => new(null, $"{flag}: {error}");
}
