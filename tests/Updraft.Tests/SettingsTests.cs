/*
 * Checks how settings are read from JSON text, saved to disk and overridden by command line flags.
 * Parse and Load return the settings together with a list of problems, so bad input shows up as a
 * message beside default values and not as an exception. Whole Settings objects are compared by
 * value, which lets one assertion cover all the settings a test did not mean to change. Tests that
 * write to disk use a temporary folder of their own and delete it in a finally block.
 */
namespace Updraft.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void Parse_SomeValuesWrong_KeepsTheRightOnesAndNamesEachWrongOne()
    {
        var (settings, problems) = Settings.Parse("""
            {
              // the player's own notes are allowed
              "server": "192.168.1.20",
              "volume": 7,
              "colour": "blue",
              "windowWidth": "wide",
              "fullscreen": true,
            }
            """);

        Assert.Equal("192.168.1.20", settings.Server);
        Assert.True(settings.Fullscreen);
        // The expected values come from a fresh Settings, so changing a default does not break the
        // test.
        Assert.Equal(new Settings().Volume, settings.Volume);
        Assert.Equal(new Settings().WindowWidth, settings.WindowWidth);
        // Collection wants exactly three problems in this order, the order of the keys in the
        // text. The comment, the trailing comma and the two good values must therefore add none.
        Assert.Collection(problems,
            p => Assert.Contains("\"volume\": '7' is not a volume", p),
            p => Assert.Contains("unknown setting \"colour\"", p),
            p => Assert.Contains("\"windowWidth\": 'wide'", p));
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{ "windowWidth": 20000 }""", "window size 20000x960")]
    [InlineData("""{ "server": ["1.2.3.4"] }""", "\"server\" must be a single value")]
    [InlineData("""{ "volume": 0.5, "volume": 0.2 }""", "not valid JSON")]
    [InlineData("""{ "testerNickname": "\ud800" }""", "\"testerNickname\"")]
    [InlineData("""{ "server": "1.2.3.4\udc00x" }""", "\"server\"")]
    public void Parse_UnusableFile_GivesDefaultsAndSaysWhy(string text, string expected)
    {
        var (settings, problems) = Settings.Parse(text);

        Assert.Equal(new Settings(), settings);
        Assert.Contains(problems, p => p.Contains(expected));
    }

    /// <summary>
    /// The second column is JSON source, so strings carry their own quotes while 0, 600 and 2
    /// arrive as numbers. In the "fire: J; jump: K" row one unknown action rejects the whole value:
    /// the valid fire: J is dropped too, because the result must equal the defaults.
    /// </summary>
    [Theory]
    [InlineData("advertGameId", "\"two words\"", "is not a game id")]
    [InlineData("advertGameId", "\"\"", "is not a game id")]
    [InlineData("advertSeconds", "0", "is not a length from 1 to 60 seconds")]
    [InlineData("advertSeconds", "600", "is not a length from 1 to 60 seconds")]
    [InlineData("advertTestMode", "\"maybe\"", "is not on or off")]
    [InlineData("controls", "\"fire: J; jump: K\"", "'jump: K' is not an action")]
    [InlineData("controls", "\"fire: Jay\"", "fire: 'Jay' is not a key")]
    [InlineData("musicVolume", "2", "is not a volume")]
    [InlineData("antialiasing", "\"8x\"", "is not auto, on or off")]
    [InlineData("touchControls", "\"sometimes\"", "is not auto, always or never")]
    [InlineData("language", "\"klingon\"", "is not auto or one of en, de, fr, es, pt, ru")]
    public void Parse_BadAdvertSetting_KeepsItsDefaultAndSaysWhy(string key, string value, string expected)
    {
        // Doubled braces give literal ones, so the row advertSeconds with 0 becomes {
        // "advertSeconds": 0 }.
        var (settings, problems) = Settings.Parse($"{{ \"{key}\": {value} }}");

        Assert.Equal(new Settings(), settings);
        Assert.Contains(problems, p => p.StartsWith($"\"{key}\"") && p.Contains(expected));
    }

    [Fact]
    public void Save_ThenLoad_GivesTheSameSettings()
    {
        var dir = Directory.CreateTempSubdirectory("updraft-settings");
        try
        {
            // The updraft folder does not exist yet, so Save has to create it.
            var path = Path.Combine(dir.FullName, "updraft", Settings.FileName);
            var saved = new Settings
            {
                Server = "10.1.2.3",
                Volume = 0.25f,
                WindowWidth = 720,
                WindowHeight = 1280,
                Fullscreen = true,
                AdvertGameId = "studio.updraft-2",
                AdvertTestMode = false,
                AdvertSeconds = 2.5f,
                MusicVolume = 0.3f,
                EffectsVolume = 0.6f,
                HoldToFire = true,
                GentleEffects = true,
                Antialiasing = Engine.Raylib.Antialiasing.Off,
                TouchControls = "never",
                Language = "pt",
            };
            saved.Save(path);
            // The enum must be written as a lower-case word, not as its number or its C# name.
            Assert.Contains("\"antialiasing\": \"off\"", File.ReadAllText(path));

            var (loaded, problems) = Settings.Load(path);

            Assert.Empty(problems);
            // Floats such as 0.3 and 0.6 have no exact binary form, so equality holds only if the
            // written text reads back to the very same float.
            Assert.Equal(saved, loaded);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Save_ThroughASymlink_ReplacesTheFileItPointsAtAndKeepsTheLink()
    {
        var home = Directory.CreateTempSubdirectory("updraft-settings-link").FullName;
        try
        {
            var target = Path.Combine(home, "dotfiles", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "{}");
            var link = Path.Combine(home, "settings.json");
            File.CreateSymbolicLink(link, target);

            (new Settings() with { Volume = 0.25f }).Save(link);

            // LinkTarget is null for an ordinary file, so this fails if saving put a new file in
            // the link's place.
            Assert.Equal(target, new FileInfo(link).LinkTarget);
            // Reads the target by its own path, which proves the new volume went through the link
            // and replaced the empty object.
            Assert.Equal(0.25f, Settings.Load(target).settings.Volume);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Controls_RebindingWrittenAndReadBack_GivesTheSameTable()
    {
        var bindings = Game.Ui.GameControls.Defaults();
        bindings.Rebind(Game.Ui.GameControls.Fire, Engine.Input.Key.J);
        // Bindings are stored in the settings as one line of text, so they pass through JSON like
        // any other string.
        var saved = new Settings { Controls = bindings.ToText() };

        var (loaded, problems) = Settings.Parse(saved.ToJson());

        Assert.Empty(problems);
        Assert.True(Game.Ui.GameControls.TryRead(loaded.Controls, out var read, out _));
        // J must be the only key: rebinding replaces the earlier keys and does not add to them.
        Assert.Equal([Engine.Input.Key.J], read.Find(Game.Ui.GameControls.Fire)!.Keys);
        // An action written has exactly what it lists; the actions left out keep their defaults.
        var (partial, _) = Settings.Parse("""{ "controls": "fire: K" }""");
        // The expected text is the default with just the fire entry swapped. Replace changes
        // nothing if that exact fragment is missing, so this line must be updated whenever the
        // default keys for fire change.
        Assert.Equal(new Settings().Controls.Replace("fire: Space pad:South pad:RightTrigger", "fire: K"), partial.Controls);
    }

    [Fact]
    public void With_FlagsGiven_OverrideOnlyThoseSettings()
    {
        var file = new Settings { Server = "10.1.2.3", Volume = 0.25f, WindowWidth = 720, WindowHeight = 1280 };

        var run = file.With(CommandLine.Parse(["--volume", "1", "--fullscreen", "--antialiasing", "on", "--language", "RU"]).Options!);

        // Server and window size come from the file, while the flag's volume of 1 wins over the
        // file's 0.25. The language given as RU must come out in lower case.
        Assert.Equal(file with { Volume = 1, Fullscreen = true, Antialiasing = Engine.Raylib.Antialiasing.On, Language = "ru" }, run);
    }
}
