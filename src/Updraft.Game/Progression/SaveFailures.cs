using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>
/// Keeps a failed save inside its own step. A run's end (death, finish) and every other step that
/// saves a store go on to their menus, sounds and the rest whatever the disk does; the failure is
/// logged once, naming the file and the reason, and the menus tell the player (<see cref="Ui.SaveWarning"/>).
/// </summary>
public static class SaveFailures
{
    public static void Contain(Action save)
    {
        try
        {
            save();
        }
        catch (SavedStateException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Writing, e.Message);
        }
    }
}
