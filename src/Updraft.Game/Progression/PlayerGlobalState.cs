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

    static string current_plane = StartPlane;
    static PlayerCharacteristics? bonus_;

    /// <summary>Holds <paramref name="bonus"/> itself, not a copy, and saves it.</summary>
    public static void ChangePlane(string new_plane, PlayerCharacteristics bonus)
    {
        current_plane = new_plane;
        bonus_ = bonus;
        Save();
    }

    public static string GetCurrentPlane() => current_plane;

    /// <summary>The stored record itself, loaded on first use; callers only read it.</summary>
    public static PlayerCharacteristics GetCurrentBonus()
    {
        if (bonus_ is null)
            Load();
        return bonus_!;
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
        SavedState.SaveA(filename, copy);
    }

    static void Load()
    {
        // A type error leaves bonus_ empty, so the next reader tries again.
        var loaded = SavedState.LoadA<PlayerCharacteristics>(filename, Save);
        var fresh = new PlayerCharacteristics();
        fresh.Add(loaded);
        bonus_ = fresh;
    }
}
