namespace Updraft.Tests;

public sealed class CommandLineTests
{
    static ParseResult Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    public static TheoryData<string, Options> Accepted => new()
    {
        { "", new Options() },
        { "--scene Level_1 --data-dir /tmp/saves", new Options { Scene = "Level_1", DataDir = "/tmp/saves" } },
        { "--headless --frames 600 --scene Demo", new Options { Headless = true, Frames = 600, Scene = "Demo" } },
        { "--screenshot shot.png", new Options { Screenshot = "shot.png", Frames = Options.DefaultScreenshotFrames } },
        { "--screenshot=out/a.png --frames=120", new Options { Screenshot = "out/a.png", Frames = 120 } },
        {
            "--server=10.0.0.7 --volume 0.5 --adverts off --advert-seconds 0 --tester-nickname Ace --window 720x1280 --fullscreen --autoplay --verbose",
            new Options
            {
                Server = "10.0.0.7", Volume = 0.5f, Adverts = false, AdvertSeconds = 0, TesterNickname = "Ace",
                WindowWidth = 720, WindowHeight = 1280, Fullscreen = true, Autoplay = true, Verbose = true,
            }
        },
        { "--fullscreen --windowed", new Options { Fullscreen = false } },
        { "-h", new Options { Help = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Parse_ValidFlags_GivesTheirOptions(string line, Options expected)
    {
        var result = Parse(line);

        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options);
    }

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
    [InlineData("--advert-seconds 100000", "--advert-seconds")]
    [InlineData("--window 50x50", "--window: '50x50' is not a window size")]
    [InlineData("--window big", "is not a window size")]
    [InlineData("--adverts maybe", "--adverts: 'maybe' is not on or off")]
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
