using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Ui;

/// <summary>
/// The player's nickname and picture, kept in "/playerProfile4.fun". Nothing is cached: every call reads
/// the file, so a nickname typed on the profile screen is what every other screen reads next.
/// </summary>
public static class PlayerProfileSystem
{
    public const string filename = "/playerProfile4.fun";
    public const string DefaultName = "user";

    public static void SavePlayerProfile(PlayerProfile pp) => SavedState.SaveB(filename, pp);

    /// <summary>
    /// The saved profile; a fresh installation writes the default one, and a damaged one is kept aside
    /// and started afresh. Null only while the file cannot be read (it is then never written over).
    /// </summary>
    public static PlayerProfile? LoadPlayerProfile() => RecordStore.Load(filename, () => new PlayerProfile(), "The profile");

    public static void SetNewName(string newName)
    {
        var pp = LoadPlayerProfile();
        if (pp == null) return;
        pp.player_name = newName;
        SavePlayerProfile(pp);
    }

    public static void SetNewPicture(int pictureNumber)
    {
        var pp = LoadPlayerProfile();
        if (pp == null) return;
        pp.picture_number = pictureNumber;
        SavePlayerProfile(pp);
    }

    public static string GetName() => LoadPlayerProfile()?.player_name ?? DefaultName;

    /// <summary>What a nickname shows as: a blank one (nothing, or only spaces) would leave an empty label.</summary>
    public const string BlankShownAs = "Pilot";

    public static string ShownName(string? name) => string.IsNullOrWhiteSpace(name) ? BlankShownAs : name;

    public static int GetPictureNumber() => LoadPlayerProfile()?.picture_number ?? 0;
}
