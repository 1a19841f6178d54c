/*
 * Feeds command lines to CommandLine.Parse and checks the ParseResult it returns, without starting
 * the game. A good line must give Options and no Error, a bad one an Error and no Options. Flags
 * that change settings travel in Options as Overrides, and the tests judge them by applying them
 * to default Settings.
 */
namespace Updraft.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splitting on spaces knows no quotes, so an argument in these rows cannot contain a space.
    /// Empty pieces are dropped, which turns the "" row into an empty argument array rather than
    /// one empty argument.
    /// </summary>
    static ParseResult Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Both forms, "--flag value" and "--flag=value", are covered. A screenshot without --frames
    /// gets Options.DefaultScreenshotFrames, while --frames=120 beside it is kept.
    /// </summary>
    public static TheoryData<string, Options, Settings> Accepted => new()
    {
        { "", new Options(), new Settings() },
        { "--scene Level_1 --data-dir /tmp/saves", new Options { Scene = "Level_1", DataDir = "/tmp/saves" }, new Settings() },
        { "--headless --frames 600 --scene Level_1", new Options { Headless = true, Frames = 600, Scene = "Level_1" }, new Settings() },
        { "--screenshot shot.png", new Options { Screenshot = "shot.png", Frames = Options.DefaultScreenshotFrames }, new Settings() },
        { "--screenshot=out/a.png --frames=120", new Options { Screenshot = "out/a.png", Frames = 120 }, new Settings() },
        {
            "--server=10.0.0.7 --volume 0.5 --window 720x1280 --fullscreen --autoplay --verbose",
            new Options { Autoplay = true, Verbose = true },
            new Settings { Server = "10.0.0.7", Volume = 0.5f, WindowWidth = 720, WindowHeight = 1280, Fullscreen = true }
        },
        { "--fullscreen --windowed", new Options(), new Settings { Fullscreen = false } },
        { "--volume 0.2 --volume 0.3", new Options(), new Settings { Volume = 0.3f } },
        { "-h", new Options { Help = true }, new Settings() },
        { "--hold-to-fire on --ghost on --gentle-effects off", new Options(), new Settings { HoldToFire = true, Ghost = true } },
        { "--headless --replay run.replay", new Options { Headless = true, Replay = "run.replay" }, new Settings() },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Parse_ValidFlags_GivesTheirOptions(string line, Options expected, Settings expectedSettings)
    {
        var result = Parse(line);

        Assert.Null(result.Error);
        // Overrides is taken over from the expected side, so this comparison covers the other
        // options alone; the next one judges the overrides by their effect.
        Assert.Equal(expected, result.Options! with { Overrides = expected.Overrides });
        // The later of two flags wins: --volume 0.2 --volume 0.3 ends as 0.3.
        Assert.Equal(expectedSettings, new Settings().With(result.Options!));
    }

    /// <summary>
    /// The expected text is a fragment, so a row may give just the end of the message. After
    /// --scene, --headless counts as a missing value, but -3 after --frames is read as a value and
    /// refused as a number.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag --bogus")]
    [InlineData("-x", "unknown flag -x")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--frames 0", "--frames: '0' is not a whole number")]
    [InlineData("--frames 2.5", "--frames: '2.5' is not a whole number")]
    [InlineData("--frames -3", "--frames: '-3' is not a whole number")]
    [InlineData("--server 256.1.1.1", "--server: '256.1.1.1' is not an IPv4 address")]
    [InlineData("--server 01.2.3.4", "is not an IPv4 address")]
    [InlineData("--server localhost", "is not an IPv4 address")]
    [InlineData("--server 1.2.3", "is not an IPv4 address")]
    [InlineData("--volume 1.5", "--volume: '1.5' is not a volume")]
    [InlineData("--volume NaN", "is not a volume")]
    [InlineData("--window 50x50", "--window: '50x50' is not a window size")]
    [InlineData("--window big", "is not a window size")]
    [InlineData("--adverts off", "unknown flag --adverts")]
    [InlineData("--touch-controls sometimes", "--touch-controls: 'sometimes' is not auto, always or never")]
    [InlineData("--language xx", "--language: 'xx' is not auto or one of en, de, fr, es, pt, ru")]
    [InlineData("--tester-nickname ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", "is not a nickname")]
    [InlineData("--autoplay=yes", "--autoplay takes no value")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs a window")]
    public void Parse_BadCommandLine_GivesOneLineSayingWhatIsWrong(string line, string expected)
    {
        var result = Parse(line);

        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }
}
