using Updraft.Engine;

namespace Updraft.Game.Progression;

/// <summary>
/// Keeps a copy of a saved-state file that could not be read before the store writes fresh values
/// over it, so a damaged file costs the player nothing that cannot be recovered by hand.
/// </summary>
public static class DamagedFile
{
    /// <summary>Copies the file to "NAME.damaged" (or "NAME.damaged-2", …); answers the copy's path, null if there was nothing to copy.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var copy = path + ".damaged";
            for (var n = 2; File.Exists(copy); n++) copy = $"{path}.damaged-{n}";
            File.Copy(path, copy);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not keep a copy of \"{path}\": {e.Message}");
            return null;
        }
    }
}
