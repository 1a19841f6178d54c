using Updraft.Engine;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>
/// Loads the record of a store that hands records in and out (boosts, single-use boosts, the profile, which keep
/// nothing in memory; quests, which keep what they read). A missing file gets the default record first.
/// <para>
/// A damaged file would otherwise fail every read for good, and one holding another class (a flipped
/// bit in its class name is enough) would silently drop every change: either is kept aside as
/// "NAME.damaged", said in the log, and the store starts again from the default record. A file that exists but cannot be read (locked, an
/// I/O error), or a damaged one that cannot be kept aside, reads as nothing and is never written
/// over; the menus say that progress is not being saved.
/// </para>
/// </summary>
public static class RecordStore
{
    /// <param name="what">How the log names the file's contents ("Boost upgrades").</param>
    /// <param name="folder">The game's data directory.</param>
    /// <param name="fileName">The file's name, beginning with "/".</param>
    /// <param name="createDefault">Builds the record a missing or damaged file starts from.</param>
    public static T? Load<T>(string folder, string fileName, Func<T> createDefault, string what) where T : class
    {
        T? record;
        try
        {
            record = SavedState.LoadBOrThrow(folder, fileName, createDefault);
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"{what} could not be read: {e.Message}; the file is left as it is and not saved over");
            return null;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"{what} could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return null;
            }
            Log.Write($"{what} could not be read: {e.Message}; starting again from the defaults"
                + (copy != null ? $", the damaged file is kept as \"{copy}\"" : ""));
            record = createDefault();
            SavedState.SaveB(folder, fileName, record);
            record = createDefault();
        }
        SaveProblems.Clear(SavedState.PathB(folder, fileName), SaveProblems.Kind.Reading);
        return record;
    }

    /// <summary>
    /// Whether a store that keeps its values in memory may write its file now: yes when the file is
    /// missing or holds a record of its class; a damaged one (or one of another class) is first kept
    /// aside. No, with the trouble reported once, while the file exists but cannot be read, or is
    /// damaged and cannot be kept aside: then nothing may be written over it.
    /// </summary>
    public static bool MayReplace<T>(string path, string what) where T : class
    {
        try
        {
            if (SavedState.Read<T>(path).Record is not null) return true;
        }
        catch (SavedStateUnreadableException e) when (e.InnerException is FileNotFoundException)
        {
            return true;
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"{what} could not be read: {e.Message}; the file is left as it is and not saved over");
            return false;
        }
        catch (SavedStateException)
        {
        }
        if (!DamagedFile.TrySetAside(path, out var copy, out var problem))
        {
            SaveProblems.Report(path, SaveProblems.Kind.Reading,
                $"{what} could not be read; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
            return false;
        }
        Log.Write($"{what} could not be read: saved-state file \"{path}\" is damaged; it is replaced"
            + (copy != null ? $", the damaged file is kept as \"{copy}\"" : ""));
        return true;
    }
}
