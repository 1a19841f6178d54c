using System.Globalization;

namespace Updraft;

/// <summary>
/// The rules every setting's value obeys, shared by the settings file and the command line so that a
/// value refused in one is refused in the other with the same words.
/// </summary>
public static class SettingValues
{
    public const int MinWindowWidth = 90;
    public const int MinWindowHeight = 160;
    public const int MaxWindowSide = 16384;

    /// <summary>A dotted-quad IPv4 address, each part 0–255 without leading zeros or signs.</summary>
    public static bool TryServer(string text, out string address, out string error)
    {
        address = text.Trim();
        error = $"'{text}' is not an IPv4 address (four numbers 0-255 separated by dots)";
        var parts = address.Split('.');
        if (parts.Length != 4) return false;
        foreach (var part in parts)
        {
            if (part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit)) return false;
            if (part.Length > 1 && part[0] == '0') return false;
            if (int.Parse(part, CultureInfo.InvariantCulture) > 255) return false;
        }
        return true;
    }

    /// <summary>A port number from 1 to 65535.</summary>
    public static bool TryPort(string text, out int port, out string error)
    {
        error = $"'{text}' is not a port number (1 to 65535)";
        return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }

    public const int MaxNicknameLength = 32;

    public static bool TryNickname(string text, out string nickname, out string error)
    {
        nickname = text.Trim();
        error = $"'{text}' is not a nickname (1 to {MaxNicknameLength} printable characters)";
        return nickname.Length is > 0 and <= MaxNicknameLength && !nickname.Any(char.IsControl);
    }

    public static bool TryVolume(string text, out float volume, out string error) =>
        TryFloat(text, 0, 1, "a volume from 0 to 1", out volume, out error);

    public const int MaxAdvertGameIdLength = 64;

    /// <summary>Letters, digits, '-', '_' and '.', as advertising services spell their game ids.</summary>
    public static bool TryAdvertGameId(string text, out string id, out string error)
    {
        id = text.Trim();
        error = $"'{text}' is not a game id (1 to {MaxAdvertGameIdLength} letters, digits, '-', '_' or '.')";
        return id.Length is > 0 and <= MaxAdvertGameIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
    }

    public static bool TryAdvertSeconds(string text, out float seconds, out string error) =>
        TryFloat(text, 1, 60, "a length from 1 to 60 seconds", out seconds, out error);

    /// <summary>Actions with their keys over the defaults; the text is kept as the full table of every action.</summary>
    public static bool TryControls(string text, out string controls, out string error)
    {
        var ok = Game.Ui.GameControls.TryRead(text, out var bindings, out error);
        controls = ok ? bindings.ToText() : "";
        return ok;
    }

    public static bool TryOnOff(string text, out bool value, out string error)
    {
        error = $"'{text}' is not on or off";
        switch (text.Trim().ToLowerInvariant())
        {
            case "on" or "true" or "yes" or "1": value = true; return true;
            case "off" or "false" or "no" or "0": value = false; return true;
            default: value = false; return false;
        }
    }

    public static bool TryAntialiasing(string text, out Engine.Raylib.Antialiasing value, out string error)
    {
        error = $"'{text}' is not auto, on or off";
        switch (text.Trim().ToLowerInvariant())
        {
            case "auto": value = Engine.Raylib.Antialiasing.Auto; return true;
            case "on" or "true" or "yes" or "1": value = Engine.Raylib.Antialiasing.On; return true;
            case "off" or "false" or "no" or "0": value = Engine.Raylib.Antialiasing.Off; return true;
            default: value = Engine.Raylib.Antialiasing.Auto; return false;
        }
    }

    /// <summary>"auto", "always" or "never": when the on-screen joystick and buttons show.</summary>
    public static bool TryTouchControls(string text, out string mode, out string error)
    {
        mode = text.Trim().ToLowerInvariant();
        error = $"'{text}' is not auto, always or never";
        return mode is "auto" or "always" or "never";
    }

    /// <summary>"auto" (the system's locale) or the code of a language the game ships.</summary>
    public static bool TryLanguage(string text, out string language, out string error)
    {
        language = text.Trim().ToLowerInvariant();
        error = $"'{text}' is not auto or one of {string.Join(", ", Game.Ui.Languages.Codes)}";
        return language == Game.Ui.Languages.Auto || Game.Ui.Languages.Codes.Contains(language);
    }

    public static Game.Ui.TouchControlsMode TouchControlsMode(string mode) => mode switch
    {
        "always" => Game.Ui.TouchControlsMode.Always,
        "never" => Game.Ui.TouchControlsMode.Never,
        _ => Game.Ui.TouchControlsMode.Auto,
    };

    /// <summary>"WIDTHxHEIGHT" in pixels, for example 540x960.</summary>
    public static bool TryWindowSize(string text, out (int Width, int Height) size, out string error)
    {
        size = default;
        error = $"'{text}' is not a window size like 540x960 (at least {MinWindowWidth}x{MinWindowHeight})";
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out size.Width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out size.Height) &&
               ValidWindow(size.Width, size.Height);
    }

    /// <summary>One side of the window; whether the two sides make a window is checked once both are read.</summary>
    public static bool TryPixels(string text, out int pixels, out string error)
    {
        error = $"'{text}' is not a whole number of pixels";
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out pixels);
    }

    /// <summary>Any text that is not blank: a scene, a folder or a file name.</summary>
    public static SettingRule<string> NotBlank(string what) => (string text, out string value, out string error) =>
    {
        value = text;
        error = $"needs {what}";
        return text.Trim().Length > 0;
    };

    public static bool ValidWindow(int width, int height) =>
        width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide;

    public static bool TryFrames(string text, out int frames, out string error)
    {
        error = $"'{text}' is not a whole number of frames above 0";
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0;
    }

    static bool TryFloat(string text, float min, float max, string what, out float value, out string error)
    {
        error = $"'{text}' is not {what}";
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
               float.IsFinite(value) && value >= min && value <= max;
    }
}
