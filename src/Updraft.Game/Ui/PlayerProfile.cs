/*
 * Holds the record that PlayerProfileSystem loads, changes and saves whole; a new instance
 * supplies a fresh installation's defaults.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Game.Ui;

/// <summary>The saved player profile of "/playerProfile4.fun".</summary>
[Serializable]
public class PlayerProfile
{
    public const int ReservedEntries = 100;

    public string player_name = "user";
    public int picture_number;
    [SavedBound(ReservedEntries)]
    public int[] other_information = new int[ReservedEntries];
}
