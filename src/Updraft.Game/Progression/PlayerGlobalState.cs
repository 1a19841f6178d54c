using Updraft.Engine.Persistence;
using Updraft.Game.Flight;

namespace Updraft.Game.Progression;

/// <summary>
/// Carries the skill-tree result into the levels: the current plane's name (not saved, back to
/// "SimplePlane" at every start) and its bonus, which survives restarts in "bonus.dat".
/// </summary>
public static class PlayerGlobalState
{
    public const string filename = "bonus.dat";
    const string StartPlane = "SimplePlane";

    /// <summary>What one game carries from the trees to its levels.</summary>
    internal sealed class Carried
    {
        public string current_plane = StartPlane;
        public PlayerCharacteristics? bonus_;
    }

    static Carried Kept => GameState.Current.Carried;

    static string current_plane { get => Kept.current_plane; set => Kept.current_plane = value; }
    static PlayerCharacteristics? bonus_ { get => Kept.bonus_; set => Kept.bonus_ = value; }

    /// <summary>Holds <paramref name="bonus"/> itself, not a copy, and saves it.</summary>
    public static void ChangePlane(string newPlane, PlayerCharacteristics bonus)
    {
        current_plane = newPlane;
        bonus_ = bonus;
        Save();
    }

    public static string GetCurrentPlane() => current_plane;

    /// <summary>The stored record itself, loaded on first use; callers only read it.</summary>
    public static PlayerCharacteristics GetCurrentBonus()
    {
        if (bonus_ is null)
            Load();
        return bonus_ ?? new PlayerCharacteristics();
    }

    public static void ShowCurrentBonus() => GetCurrentBonus().Print();

    /// <summary>The state at a start of the application: "SimplePlane" and no bonus in memory.</summary>
    public static void Reset()
    {
        current_plane = StartPlane;
        bonus_ = null;
    }

    static void Save()
    {
        var copy = new PlayerCharacteristics();
        if (bonus_ is not null)
            copy.Add(bonus_);
        if (RecordStore.MayReplace<PlayerCharacteristics>(SavedState.PathA(filename), "The skill-tree bonus"))
            SavedState.SaveA(filename, copy);
    }

    /// <summary>
    /// A damaged file (or one of another class) is kept aside and the bonus starts from zero; the skill
    /// trees give it back when their menu is next left. A file that cannot be read gives a zero bonus
    /// for now, not kept, so the next reader tries again.
    /// </summary>
    static void Load()
    {
        PlayerCharacteristics loaded;
        try
        {
            loaded = SavedState.LoadA<PlayerCharacteristics>(filename, Save);
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"The skill-tree bonus could not be read: {e.Message}; the file is left as it is and not saved over");
            bonus_ = null;
            return;
        }
        catch (SavedStateException)
        {
            bonus_ = new PlayerCharacteristics();
            Save();
            return;
        }
        SaveProblems.Clear(SavedState.PathA(filename), SaveProblems.Kind.Reading);
        var fresh = new PlayerCharacteristics();
        fresh.Add(loaded);
        bonus_ = fresh;
    }
}
