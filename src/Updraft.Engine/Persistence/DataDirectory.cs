namespace Updraft.Engine.Persistence;

/// <summary>
/// The one place that decides where saved-state files live: <c>UPDRAFT_DATA_DIR</c> when it is set,
/// else the XDG base directories (<c>$XDG_DATA_HOME/updraft</c>, else <c>~/.local/share/updraft</c>).
/// The executable sets <see cref="Root"/> from its <c>--data-dir</c> flag, which wins over both,
/// and tests point it at a temporary folder. The folder is created the first time a file is saved
/// or loaded.
/// </summary>
public static class DataDirectory
{
    const string AppFolder = "updraft";
    public const string OverrideVariable = "UPDRAFT_DATA_DIR";
    static string? root;

    public static string Root
    {
        get => root ??= DefaultRoot();
        set
        {
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException("the data directory cannot be empty", nameof(value));
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        }
    }

    /// <summary>Forgets an override, so the next use takes the default again.</summary>
    public static void Reset() => root = null;

    public static string DefaultRoot()
    {
        var chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(chosen))
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(Path.TrimEndingDirectorySeparator(xdg), AppFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>
    /// Creates the data directory if need be, for a check at start-up: answers why it cannot be one
    /// (it names a file, or cannot be created), or null when it is ready.
    /// </summary>
    public static string? Check()
    {
        var dir = Root;
        try
        {
            if (File.Exists(dir)) return $"the data directory {dir} is a file, not a folder";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot make the data directory {dir}: {e.Message}";
        }
    }

    internal static string EnsureCreated()
    {
        var dir = Root;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
