using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Ui;

/// <summary>
/// The player's nickname and picture, kept in "/playerProfile4.fun". Nothing is cached: every call reads
/// the file, so a nickname typed on the profile screen is what every other screen reads next.
/// </summary>
public sealed class PlayerProfileSystem(GameState game)
{
    public const string filename = "/playerProfile4.fun";
    public const string DefaultName = "user";

    public void SavePlayerProfile(PlayerProfile pp) => SavedState.SaveB(game.Folder, filename, pp);

    /// <summary>
    /// The saved profile; a fresh installation writes the default one, and a damaged one is kept aside
    /// and started afresh. Null only while the file cannot be read (it is then never written over).
    /// </summary>
    public PlayerProfile? LoadPlayerProfile() => RecordStore.Load(game.Folder, filename, () => new PlayerProfile(), "The profile");

    public void SetNewName(string newName)
    {
        var pp = LoadPlayerProfile();
        if (pp == null) return;
        pp.player_name = newName;
        SavePlayerProfile(pp);
    }

    public void SetNewPicture(int pictureNumber)
    {
        var pp = LoadPlayerProfile();
        if (pp == null) return;
        pp.picture_number = pictureNumber;
        SavePlayerProfile(pp);
    }

    public string GetName() => LoadPlayerProfile()?.player_name ?? DefaultName;

    /// <summary>What a nickname shows as: a blank one (nothing, or only spaces) would leave an empty label.</summary>
    public const string BlankShownAs = "Pilot";

    public static string ShownName(string? name) => string.IsNullOrWhiteSpace(name) ? BlankShownAs : name;

    public int GetPictureNumber() => LoadPlayerProfile()?.picture_number ?? 0;
}
