using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using Parsed = System.CommandLine.ParseResult;

namespace Updraft;

/// <summary>What the command line asked for: how to run this time, and the settings it overrides for this run.</summary>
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
    public bool Version { get; init; }
    public bool CheckContent { get; init; }

    /// <summary>A replay file to play back: in the window, or with --headless to check it reproduces.</summary>
    public string? Replay { get; init; }

    /// <summary>Where the run's frame and start-up figures are written when it ends.</summary>
    public string? Stats { get; init; }

    /// <summary>The settings flags given, in order; <see cref="Settings.With"/> puts them over the file's values.</summary>
    public IReadOnlyList<Func<Settings, Settings>> Overrides { get; init; } = [];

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
/// not know, a missing value or a value out of range is an error of one line. The flags that override a
/// setting are declared with the setting, in <see cref="Settings.All"/>; the ones here say how to run.
/// </summary>
public static class CommandLine
{
    static readonly Flag<Options>[] placeFlags =
    [
        Flag.Value<string, Options>("--scene", "NAME", "start in that scene (default: the first scene)",
            SettingValues.NotBlank("a scene name"), (o, v) => o with { Scene = v }),
        Flag.Value<string, Options>("--data-dir", "DIR", "where saved state is kept (also UPDRAFT_DATA_DIR)",
            SettingValues.NotBlank("a folder"), (o, v) => o with { DataDir = v }),
    ];

    static readonly Flag<Options>[] runFlags =
    [
        Flag.Switch<Options>("--autoplay", "a built-in pilot flies the plane", o => o with { Autoplay = true }),
        Flag.Switch<Options>("--headless", "run without a window (needs --frames)", o => o with { Headless = true }),
        Flag.Value<int, Options>("--frames", "N", "run N frames at a fixed frame time, then exit",
            SettingValues.TryFrames, (o, v) => o with { Frames = v }),
        Flag.Value<string, Options>("--screenshot", "FILE", "save a PNG of the window after the last frame, then exit",
            SettingValues.NotBlank("a file name"), (o, v) => o with { Screenshot = v }),
        Flag.Value<string, Options>("--stats", "FILE", "write frame times, collections, memory and start-up times to FILE at exit",
            SettingValues.NotBlank("a file name"), (o, v) => o with { Stats = v }),
        Flag.Value<string, Options>("--replay", "FILE", "play a recorded run back; with --headless, check that it comes out the same",
            SettingValues.NotBlank("a file name"), (o, v) => o with { Replay = v }),
        Flag.Switch<Options>("--verbose", "echo the log to stderr, with the window library's information lines", o => o with { Verbose = true }),
        Flag.Switch<Options>("--version", "print the version and the commit it was built from", o => o with { Version = true }),
        Flag.Switch<Options>("--check-content", "read every content file and build every scene, print each problem, then exit (1 if any)",
            o => o with { CheckContent = true }),
        Flag.Switch<Options>("--help", "show this text", o => o with { Help = true }, "-h", "-?"),
    ];

    static readonly RootCommand root = BuildRoot();

    // No response files, directives or bundled short flags: a player's command line means what it says.
    static readonly ParserConfiguration config = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    public static string Usage { get; } = BuildUsage();

    static RootCommand BuildRoot()
    {
        var root = new RootCommand("updraft");
        // The library's own help and version flags would answer in words of their own; ours are declared above.
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var flag in AllFlags) root.Options.Add(flag.Option);
        return root;
    }

    static string BuildUsage()
    {
        var text = new StringBuilder("usage: updraft [flags]\n\n");
        foreach (var flag in AllFlags) text.Append($"  {flag.Usage,-22}  {flag.Help}\n");
        text.Append("\nSettings are read from $XDG_CONFIG_HOME/updraft/settings.json; a flag overrides its setting for this run.\n");
        return text.ToString();
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // The library would read "--autoplay=yes" as the switch and a stray "yes".
        foreach (var arg in args)
        {
            var eq = arg.IndexOf('=');
            if (eq > 2 && arg.StartsWith("--", StringComparison.Ordinal) && IsSwitch(arg[..eq])) return Fail($"{arg[..eq]} takes no value");
        }

        var parsed = root.Parse(args, config);
        if (FirstUnknown(parsed) is { } unknown)
            return Fail(unknown.StartsWith('-') && unknown != "--" ? $"unknown flag {unknown.Split('=')[0]} (try --help)" : $"unexpected argument '{unknown}' (try --help)");
        foreach (var flag in AllFlags)
        {
            if (parsed.GetResult(flag.Option) is { Implicit: false, Tokens.Count: 0 } && !flag.IsSwitch) return Fail($"{flag.Option.Name} needs a value");
        }
        if (parsed.Errors.Count > 0) return Fail(parsed.Errors[0].Message);

        var o = new Options();
        foreach (var flag in placeFlags.Concat(runFlags).Where(f => f.IsGiven(parsed))) o = flag.Bind(parsed)(o);
        o = o with { Overrides = Settings.Flags.Where(f => f.IsGiven(parsed)).Select(f => f.Bind(parsed)).ToArray() };

        if (o.Help || o.Version) return new ParseResult(o, null);
        if (o.Headless && o.Frames == null && o.Replay == null) return Fail("--headless needs --frames N");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; drop --headless");
        if (o.Screenshot != null && o.Frames == null) o = o with { Frames = Options.DefaultScreenshotFrames };
        return new ParseResult(o, null);
    }

    /// <summary>Every flag in the order the help text lists them.</summary>
    static IEnumerable<Flag> AllFlags => placeFlags.Cast<Flag>().Concat(Settings.Flags).Concat(runFlags);

    static bool IsSwitch(string name) => AllFlags.Any(f => f.IsSwitch && (f.Option.Name == name || f.Option.Aliases.Contains(name)));

    static string? FirstUnknown(Parsed parsed)
    {
        foreach (var token in parsed.Tokens)
            if (token.Type is TokenType.Directive or TokenType.DoubleDash) return token.Value;
        return parsed.UnmatchedTokens.Count > 0 ? parsed.UnmatchedTokens[0] : null;
    }

    static ParseResult Fail(string message) => new(null, message);
}
