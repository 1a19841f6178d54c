using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Engine.Persistence;

namespace Updraft;

/// <summary>
/// The player's settings, kept in <c>$XDG_CONFIG_HOME/updraft/settings.json</c>. A value that is missing
/// keeps its default; a value that is wrong is reported and ignored, and the file is then left alone so
/// that nothing the player wrote is lost.
/// </summary>
/// <remarks>
/// Each setting is a property with its default, and one entry of <see cref="All"/> with its key in the
/// file, the rule its value obeys and the flag that overrides it for one run. The file, the command line
/// and the help text are all read off that list.
/// </remarks>
public sealed record Settings
{
    public const string FileName = "settings.json";
    /// <summary>Far more than every setting with a long comment each; a bigger file is not a settings file.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public string Server { get; init; } = Game.GameConfig.DefaultServerAddress;
    public int ServerPort { get; init; } = Game.GameConfig.DefaultServerPort;
    public string TesterNickname { get; init; } = Game.GameConfig.DefaultTesterNickname;
    public float Volume { get; init; } = 1;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public string AdvertGameId { get; init; } = Game.GameConfig.DefaultAdvertGameId;
    public bool AdvertTestMode { get; init; } = true;
    public float AdvertSeconds { get; init; } = Game.GameConfig.DefaultAdvertSeconds;
    public float MusicVolume { get; init; } = 0.7f;
    public float EffectsVolume { get; init; } = 1;
    public string Controls { get; init; } = Game.Ui.GameControls.Defaults().ToText();
    public bool HoldToFire { get; init; }
    public bool GentleEffects { get; init; }
    public bool Ghost { get; init; }
    public Engine.Raylib.Antialiasing Antialiasing { get; init; } = Engine.Raylib.Antialiasing.Auto;
    public string TouchControls { get; init; } = "auto";
    public string Language { get; init; } = Game.Ui.Languages.Auto;

    public static readonly IReadOnlyList<Setting> All =
    [
        new Setting<string>("server", SettingValues.TryServer, s => s.Server, (s, v) => s with { Server = v })
            .WithFlag("--server", "ADDRESS", "the game server's IPv4 address"),
        new Setting<int>("serverPort", SettingValues.TryPort, s => s.ServerPort, (s, v) => s with { ServerPort = v })
            .WithFlag("--server-port", "N", "the game server's port, for TCP and UDP alike"),
        new Setting<string>("testerNickname", SettingValues.TryNickname, s => s.TesterNickname, (s, v) => s with { TesterNickname = v })
            .WithFlag("--tester-nickname", "NAME", "a profile nickname that pays 1 coin for every plane and upgrade"),
        new Setting<float>("volume", SettingValues.TryVolume, s => s.Volume, (s, v) => s with { Volume = v })
            .WithFlag("--volume", "V", "sound volume from 0 to 1"),
        // The window's two sides share one flag, declared with the first of the two keys it sets.
        new Setting<int>("windowWidth", SettingValues.TryPixels, s => s.WindowWidth, (s, v) => s with { WindowWidth = v })
            .WithFlag(Flag.Value<(int Width, int Height), Settings>("--window", "WxH", "window size in pixels, for example 540x960",
                SettingValues.TryWindowSize, (s, size) => s with { WindowWidth = size.Width, WindowHeight = size.Height })),
        new Setting<int>("windowHeight", SettingValues.TryPixels, s => s.WindowHeight, (s, v) => s with { WindowHeight = v }),
        new Setting<bool>("fullscreen", SettingValues.TryOnOff, s => s.Fullscreen, (s, v) => s with { Fullscreen = v })
            .WithSwitch("--fullscreen", true, "open in borderless fullscreen (F11 toggles)")
            .WithSwitch("--windowed", false, "open in a window"),
        new Setting<string>("advertGameId", SettingValues.TryAdvertGameId, s => s.AdvertGameId, (s, v) => s with { AdvertGameId = v })
            .WithFlag("--advert-game-id", "ID", "the advertising service's game id"),
        new Setting<bool>("advertTestMode", SettingValues.TryOnOff, s => s.AdvertTestMode, (s, v) => s with { AdvertTestMode = v })
            .WithFlag("--advert-test-mode", "on|off", "ask the advertising service for test adverts"),
        new Setting<float>("musicVolume", SettingValues.TryVolume, s => s.MusicVolume, (s, v) => s with { MusicVolume = v })
            .WithFlag("--music-volume", "V", "music volume from 0 to 1 (under the volume above)"),
        new Setting<float>("effectsVolume", SettingValues.TryVolume, s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v })
            .WithFlag("--effects-volume", "V", "sound effects volume from 0 to 1 (under the volume above)"),
        new Setting<string>("controls", SettingValues.TryControls, s => s.Controls, (s, v) => s with { Controls = v })
            .WithFlag("--controls", "TEXT", "keys and pad buttons of the actions, e.g. \"fire: J pad:South\""),
        new Setting<bool>("holdToFire", SettingValues.TryOnOff, s => s.HoldToFire, (s, v) => s with { HoldToFire = v })
            .WithFlag("--hold-to-fire", "on|off", "holding fire shoots at every reload"),
        new Setting<bool>("gentleEffects", SettingValues.TryOnOff, s => s.GentleEffects, (s, v) => s with { GentleEffects = v })
            .WithFlag("--gentle-effects", "on|off", "no screen shake and no full-screen flashes"),
        new Setting<bool>("ghost", SettingValues.TryOnOff, s => s.Ghost, (s, v) => s with { Ghost = v })
            .WithFlag("--ghost", "on|off", "the level's best run flies beside the plane, see-through"),
        new Setting<string>("touchControls", SettingValues.TryTouchControls, s => s.TouchControls, (s, v) => s with { TouchControls = v })
            .WithFlag("--touch-controls", "auto|always|never", "when the on-screen joystick and buttons show (auto: after a touch or click, until keys or a pad)"),
        new Setting<string>("language", SettingValues.TryLanguage, s => s.Language, (s, v) => s with { Language = v })
            .WithFlag("--language", "auto|" + string.Join("|", Game.Ui.Languages.Codes), "the language of the game's texts (auto: the system's, from LC_ALL or LANG; English when it is none of these)"),
        new Setting<float>("advertSeconds", SettingValues.TryAdvertSeconds, s => s.AdvertSeconds, (s, v) => s with { AdvertSeconds = v })
            .WithFlag("--advert-seconds", "S", "how long a rewarded advert plays, 1 to 60 seconds"),
        new Setting<Engine.Raylib.Antialiasing>("antialiasing", SettingValues.TryAntialiasing, s => s.Antialiasing, (s, v) => s with { Antialiasing = v })
            .WithFlag("--antialiasing", "auto|on|off", "smooth edges (MSAA); auto: only on a graphics card, not on software OpenGL"),
    ];

    /// <summary>Every flag that overrides a setting, in the order the help text lists them.</summary>
    public static IEnumerable<Flag<Settings>> Flags => All.SelectMany(s => s.Flags);

    public static string DefaultPath()
    {
        // A relative XDG_CONFIG_HOME is invalid by the XDG rules and is ignored.
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "updraft", FileName);
    }

    /// <summary>Reads the file; a missing file gives the defaults and no problems.</summary>
    public static (Settings settings, IReadOnlyList<string> problems) Load(string path)
    {
        if (RegularFile.KindOf(path) == RegularFile.Kind.Missing) return (new Settings(), []);
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (new Settings(), [$"cannot read it: {e.Message}"]);
        }
        return Parse(text);
    }

    public static (Settings settings, IReadOnlyList<string> problems) Parse(string text)
    {
        var problems = new List<string>();
        JsonObject? root;
        try
        {
            // A key written twice has no one meaning: which value the player meant is theirs to say.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (new Settings(), [$"not valid JSON ({e.Message})"]);
        }
        if (root == null) return (new Settings(), ["it must hold one JSON object"]);

        var s = new Settings();
        foreach (var (name, node) in root)
        {
            var setting = All.FirstOrDefault(x => x.Key == name);
            if (setting == null)
            {
                problems.Add($"unknown setting \"{name}\"");
                continue;
            }
            string? value;
            try
            {
                value = node is JsonValue v ? Scalar(v) : null;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
            {
                // A lone surrogate ("\ud800") is valid JSON but no text: the value is refused like any other bad one.
                problems.Add($"\"{name}\": not a readable value ({e.Message})");
                continue;
            }
            if (value == null) problems.Add($"\"{name}\" must be a single value");
            else if (!setting.TryRead(value, ref s, out var error)) problems.Add($"\"{name}\": {error}");
        }
        if (!SettingValues.ValidWindow(s.WindowWidth, s.WindowHeight))
        {
            problems.Add($"window size {s.WindowWidth}x{s.WindowHeight} is outside {SettingValues.MinWindowWidth}x{SettingValues.MinWindowHeight} to {SettingValues.MaxWindowSide}x{SettingValues.MaxWindowSide}");
            s = s with { WindowWidth = new Settings().WindowWidth, WindowHeight = new Settings().WindowHeight };
        }
        return (s, problems);
    }

    static string? Scalar(JsonValue v) => v.GetValueKind() switch
    {
        JsonValueKind.String => v.GetValue<string>(),
        JsonValueKind.Number => v.ToJsonString(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    /// <summary>These settings with the values given on the command line put over them.</summary>
    public Settings With(Options o) => o.Overrides.Aggregate(this, (s, apply) => apply(s));

    public string ToJson()
    {
        var o = new JsonObject();
        foreach (var setting in All) o[setting.Key] = setting.ToJson(this);
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Replaces the file in one step, so a crash never leaves half a settings file; its folder is made if need be.
    /// A settings file that is a symlink (kept with the player's other dotfiles, say) stays one: the file it points
    /// at is the one replaced.
    /// </summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (new FileInfo(path).LinkTarget != null) path = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStateException(path, $"could not be saved ({e.Message})", e);
        }
        AtomicFile.Replace(path, Encoding.UTF8.GetBytes(ToJson()));
    }
}

/// <summary>The rule a setting's text obeys: the value, or the words that say what is wrong with it.</summary>
public delegate bool SettingRule<T>(string text, out T value, out string error);

/// <summary>One key of the settings file and the flags that override it.</summary>
public abstract class Setting(string key)
{
    public string Key { get; } = key;
    public IReadOnlyList<Flag<Settings>> Flags => FlagList;
    private protected readonly List<Flag<Settings>> FlagList = [];

    internal abstract bool TryRead(string text, ref Settings settings, out string error);
    internal abstract JsonNode? ToJson(Settings settings);
}

public sealed class Setting<T>(string key, SettingRule<T> rule, Func<Settings, T> get, Func<Settings, T, Settings> set) : Setting(key)
{
    /// <summary>A flag that takes a value by the same rule as the file.</summary>
    public Setting<T> WithFlag(string name, string valueName, string help) => WithFlag(Flag.Value(name, valueName, help, rule, set));

    public Setting<T> WithFlag(Flag<Settings> flag)
    {
        FlagList.Add(flag);
        return this;
    }

    /// <summary>A flag without a value that sets this one to <paramref name="value"/>.</summary>
    public Setting<T> WithSwitch(string name, T value, string help)
    {
        return WithFlag(Flag.Switch<Settings>(name, help, s => set(s, value)));
    }

    internal override bool TryRead(string text, ref Settings settings, out string error)
    {
        if (!rule(text, out var value, out error)) return false;
        settings = set(settings, value);
        return true;
    }

    internal override JsonNode? ToJson(Settings settings) => get(settings) switch
    {
        string text => JsonValue.Create(text),
        // A choice is written as the word the player types, not as the number behind it.
        Enum choice => JsonValue.Create(choice.ToString().ToLowerInvariant()),
        bool flag => JsonValue.Create(flag),
        int whole => JsonValue.Create(whole),
        float number => JsonValue.Create(number),
        double number => JsonValue.Create(number),
        var other => other == null ? null : throw new NotSupportedException($"a setting of type {other.GetType().Name} has no JSON form"),
    };
}
