namespace Updraft.Engine.Persistence;

/// <summary>
/// The saved-state files that are in trouble right now: a write that failed, or a file a store could
/// not read. Each trouble is logged once, when it starts, however many saves meet it afterwards; it
/// ends when a write (or read) of that file succeeds. Menus ask <see cref="Any"/> to tell the player
/// that progress is not being saved. Written from the background writer as well as the main thread.
/// </summary>
public static class SaveProblems
{
    public enum Kind { Writing, Reading }

    static readonly object gate = new();
    static readonly HashSet<(string Path, Kind Kind)> current = new();

    /// <summary>
    /// Records the trouble and logs <paramref name="line"/> if this file was not already in it. When the file's
    /// folder itself is gone, that is the one trouble, logged once for all its files.
    /// </summary>
    public static void Report(string path, Kind kind, string line)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            path = folder + "/";
            kind = Kind.Writing;
            line = $"The data folder {folder} is gone (moved, removed or unmounted): progress is kept in memory and saved once it is back; it is not made again";
        }
        bool fresh;
        lock (gate) fresh = current.Add((path, kind));
        if (fresh) Log.Write(line);
    }

    /// <summary>A read or write of the file worked: its trouble, and any of its folder, is over.</summary>
    public static void Clear(string path, Kind kind)
    {
        lock (gate)
        {
            if (current.Count == 0) return;
            current.Remove((path, kind));
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder) current.Remove((folder + "/", Kind.Writing));
        }
    }

    /// <summary>Whether any file in <paramref name="directory"/> is in trouble.</summary>
    public static bool Any(string directory)
    {
        // Asked every frame by the end menus: the folder is matched in place rather than joined to a "/".
        var folder = Path.TrimEndingDirectorySeparator(directory.AsSpan());
        lock (gate)
        {
            foreach (var (path, _) in current)
                if (path.Length > folder.Length && path[folder.Length] == '/' && path.AsSpan().StartsWith(folder, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Forgets every trouble, as at a start of the application.</summary>
    public static void Reset()
    {
        lock (gate) current.Clear();
    }

    /// <summary>Forgets the troubles of one data folder, as at a start of its game; other games' stay.</summary>
    public static void Reset(string directory)
    {
        var folder = Path.TrimEndingDirectorySeparator(directory) + "/";
        lock (gate) current.RemoveWhere(t => t.Path.StartsWith(folder, StringComparison.Ordinal));
    }
}
