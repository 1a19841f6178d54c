namespace Updraft.Engine.Persistence;

/// <summary>
/// The one place that decides where saved-state files live: <c>UPDRAFT_DATA_DIR</c> when it is set,
/// else the XDG base directories (<c>$XDG_DATA_HOME/updraft</c>, else <c>~/.local/share/updraft</c>).
/// The executable sets <see cref="Root"/> from its <c>--data-dir</c> flag, which wins over both,
/// and tests point it at a temporary folder. The folder belongs to a game: inside a running game
/// (<see cref="GameHost.Current"/>) it is that game's <see cref="GameHost.DataRoot"/>, so games side by side in one
/// process keep apart; outside one it is the calling flow's own choice, then the default. The folder is created at start (<see cref="Check"/>, or
/// the first use of its <see cref="SaveWriter"/>), never again: one that goes away mid-run is reported,
/// not silently replaced by an empty one.
/// </summary>
public static class DataDirectory
{
    const string AppFolder = "updraft";
    public const string OverrideVariable = "UPDRAFT_DATA_DIR";
    // Chosen before any game runs (the executable's flag, a test's folder): the flow's, not the process's.
    static readonly AsyncLocal<string?> chosen = new();
    // The environment's answer is the same for every game of the process.
    static string? defaultRoot;

    public static string Root
    {
        get => GameHost.Current?.DataRoot ?? chosen.Value ?? (defaultRoot ??= DefaultRoot());
        set
        {
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException("the data directory cannot be empty", nameof(value));
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            // The flow keeps the choice too, so a game it makes later starts in the same folder, not the default.
            if (GameHost.Current is { } game) game.DataRoot = full;
            chosen.Value = full;
        }
    }

    /// <summary>
    /// What <see cref="Root"/> answers here, without working out the default when nothing has asked for it yet: null
    /// then, and nothing can have been saved there.
    /// </summary>
    public static string? Resolved => GameHost.Current?.DataRoot ?? chosen.Value ?? defaultRoot;

    /// <summary>Forgets an override, so the next use takes the default again.</summary>
    public static void Reset()
    {
        if (GameHost.Current is { } game) game.DataRoot = null;
        chosen.Value = null;
    }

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

    /// <summary>The file a running game holds locked in its data folder.</summary>
    public const string LockFileName = "updraft.lock";

    /// <summary>
    /// Holds <see cref="Root"/> for this process until the answer is disposed, so a second game on the
    /// same folder cannot lose this one's coins. The system releases the lock when the holder ends, a
    /// crash or a kill included. Null, with the reason in one line, when the folder is not to be had:
    /// <paramref name="in_use"/> says whether another game holds it, rather than the lock file being out
    /// of reach (a read-only folder, which no game can write to either).
    /// </summary>
    public static FileStream? TryLock(out string? problem) => TryLock(out problem, out _);

    /// <inheritdoc cref="TryLock(out string?)"/>
    public static FileStream? TryLock(out string? problem, out bool inUse)
    {
        inUse = false;
        var dir = Root;
        var path = Path.Combine(dir, LockFileName);
        problem = null;
        try
        {
            // Opening a FIFO would hang; whatever else stands there is not ours to use.
            if (RegularFile.KindOf(path) is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular))
            {
                problem = $"the data folder {dir} cannot be locked: {path} is not a regular file";
                return null;
            }
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (e.HResult == SharingViolation || e.HResult == WouldBlock)
        {
            problem = $"the data folder {dir} is in use by another running game";
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {dir} cannot be locked ({e.Message})";
            return null;
        }
    }

    // What .NET reports when another process holds the file: the sharing violation on Windows, and the
    // failed non-blocking lock (EWOULDBLOCK) on Unix.
    const int SharingViolation = unchecked((int)0x80070020);
    const int WouldBlock = 11;
}
