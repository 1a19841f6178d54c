namespace Updraft.Engine.Persistence;

/// <summary>
/// A saved-state file could not be written or read: missing permission, a full disk, a damaged or
/// hostile file. The message names the file and what was wrong; the file on disk is left as it was.
/// </summary>
public class SavedStateException : IOException
{
    public SavedStateException(string path, string problem, Exception? inner = null)
        : base($"saved-state file \"{path}\": {problem}", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

/// <summary>
/// A kind A store found a record of another class in its file. The load is aborted and the store's
/// in-memory values stay as they were.
/// </summary>
public sealed class SavedStateTypeException : SavedStateException
{
    public SavedStateTypeException(string path, string expectedClass, string foundClass)
        : base(path, $"holds a {foundClass}, not a {expectedClass}")
    {
        ExpectedClass = expectedClass;
        FoundClass = foundClass;
    }

    public string ExpectedClass { get; }
    public string FoundClass { get; }
}

/// <summary>
/// A saved-state file exists but could not be opened or read: another process holds it, permission,
/// an I/O error, a disk that went away. The file itself is not known to be damaged, so nothing may
/// be written over it until a read succeeds.
/// </summary>
public sealed class SavedStateUnreadableException : SavedStateException
{
    public SavedStateUnreadableException(string path, Exception inner)
        : base(path, $"could not be read ({inner.Message})", inner)
    {
    }
}
