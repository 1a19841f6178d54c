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
public sealed record Settings
{
    public const string FileName = "settings.json";

    public string Server { get; init; } = Game.GameSettings.DefaultServerAddress;
    public bool Adverts { get; init; } = true;
    public float AdvertSeconds { get; init; } = 3;
    /// <summary>Null leaves the game's own default.</summary>
    public string? TesterNickname { get; init; }
    public float Volume { get; init; } = 1;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }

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
        if (!File.Exists(path)) return (new Settings(), []);
        string text;
        try
        {
            text = File.ReadAllText(path);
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
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (JsonException e)
        {
            return (new Settings(), [$"not valid JSON ({e.Message})"]);
        }
        if (root == null) return (new Settings(), ["it must hold one JSON object"]);

        var s = new Settings();
        foreach (var (name, node) in root)
        {
            var value = node is JsonValue v ? Scalar(v) : null;
            string error = $"\"{name}\" must be a single value";
            bool ok = value != null;
            switch (name)
            {
                case "server":
                    if (ok && (ok = SettingValues.TryServer(value!, out var server, out error))) s = s with { Server = server };
                    break;
                case "adverts":
                    if (ok && (ok = SettingValues.TryOnOff(value!, out var adverts, out error))) s = s with { Adverts = adverts };
                    break;
                case "advertSeconds":
                    if (ok && (ok = SettingValues.TryAdvertSeconds(value!, out var seconds, out error))) s = s with { AdvertSeconds = seconds };
                    break;
                case "testerNickname":
                    if (ok && (ok = SettingValues.TryNickname(value!, out var nick, out error))) s = s with { TesterNickname = nick };
                    break;
                case "volume":
                    if (ok && (ok = SettingValues.TryVolume(value!, out var volume, out error))) s = s with { Volume = volume };
                    break;
                case "windowWidth" or "windowHeight":
                    if (ok && (ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var side)))
                        s = name == "windowWidth" ? s with { WindowWidth = side } : s with { WindowHeight = side };
                    else error = $"'{value}' is not a whole number of pixels";
                    break;
                case "fullscreen":
                    if (ok && (ok = SettingValues.TryOnOff(value!, out var full, out error))) s = s with { Fullscreen = full };
                    break;
                default:
                    ok = false;
                    error = $"unknown setting \"{name}\"";
                    break;
            }
            if (!ok) problems.Add(error.StartsWith('\'') ? $"\"{name}\": {error}" : error);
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
    public Settings With(Options o) => this with
    {
        Server = o.Server ?? Server,
        Adverts = o.Adverts ?? Adverts,
        AdvertSeconds = o.AdvertSeconds ?? AdvertSeconds,
        TesterNickname = o.TesterNickname ?? TesterNickname,
        Volume = o.Volume ?? Volume,
        WindowWidth = o.WindowWidth ?? WindowWidth,
        WindowHeight = o.WindowHeight ?? WindowHeight,
        Fullscreen = o.Fullscreen ?? Fullscreen,
    };

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["server"] = Server,
            ["adverts"] = Adverts,
            ["advertSeconds"] = AdvertSeconds,
            ["volume"] = Volume,
            ["windowWidth"] = WindowWidth,
            ["windowHeight"] = WindowHeight,
            ["fullscreen"] = Fullscreen,
        };
        if (TesterNickname != null) o["testerNickname"] = TesterNickname;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Replaces the file in one step, so a crash never leaves half a settings file.</summary>
    public void Save(string path) => AtomicFile.Replace(path, Encoding.UTF8.GetBytes(ToJson()));
}
