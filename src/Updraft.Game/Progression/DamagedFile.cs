namespace Updraft.Game.Progression;

/// <summary>
/// Keeps a copy of a saved-state file that decodes wrongly before the store writes fresh values
/// over it, so a damaged file costs the player nothing that cannot be recovered by hand.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// Copies the file to "NAME.damaged" (or "NAME.damaged-2", …). False when the copy could not be
    /// made: the store must then leave the file where it is and not write over it. <paramref name="copy"/>
    /// is the copy's path, null when there was nothing to copy; <paramref name="problem"/> says why
    /// the copy failed.
    /// </summary>
    public static bool TrySetAside(string path, out string? copy, out string? problem)
    {
        copy = null;
        problem = null;
        try
        {
            if (!File.Exists(path)) return true;
            var target = path + ".damaged";
            for (var n = 2; File.Exists(target); n++) target = $"{path}.damaged-{n}";
            File.Copy(path, target);
            copy = target;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
