using Updraft.Engine;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>
/// Loads the record of a store that hands records in and out and keeps nothing in memory (boosts,
/// single-use boosts, quests). A missing file gets the default record first; a file of another class
/// reads as nothing.
/// <para>
/// A damaged file would otherwise fail every read for good: it is kept aside as "NAME.damaged" and
/// the store starts again from the default record. A file that exists but cannot be read (locked, an
/// I/O error), or a damaged one that cannot be kept aside, reads as nothing and is never written
/// over; the menus say that progress is not being saved.
/// </para>
/// </summary>
public static class RecordStore
{
    /// <param name="what">How the log names the file's contents ("Boost upgrades").</param>
    public static T? Load<T>(string fileName, Func<T> createDefault, string what) where T : class
    {
        T? record;
        try
        {
            record = SavedState.LoadB(fileName, createDefault);
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"{what} could not be read: {e.Message}; the file is left as it is and not saved over");
            return null;
        }
        catch (SavedStateException e) when (e is not SavedStateTypeException)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"{what} could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return null;
            }
            Log.Write($"{what} could not be read: {e.Message}; starting again from the defaults"
                + (copy != null ? $", the damaged file is kept as \"{copy}\"" : ""));
            SavedState.SaveB(fileName, createDefault());
            record = SavedState.LoadB(fileName, createDefault);
        }
        SaveProblems.Clear(SavedState.PathB(fileName), SaveProblems.Kind.Reading);
        return record;
    }
}
