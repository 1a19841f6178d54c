using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Services;
using Updraft.Game.Progression;

namespace Updraft.Game.Flight;

/// <summary>
/// The plane's health. The skill-tree bonus is added on creation, before any behaviour of the plane
/// reaches its first frame, so the controller and the weapons read characteristics that include it.
/// </summary>
public sealed class PlayerCharacteristicsManager : CharacteristicsManager
{
    public PlayerCharacteristics characteristics = new();

    protected override void Awake()
    {
        try
        {
            characteristics.Add(this.Game.PlayerGlobalState.GetCurrentBonus());
        }
        catch (SavedStateException e)
        {
            // Without this the plane would keep 0 health, which no damage can take: it would never die.
            Log.Write($"The skill-tree bonus could not be read, the plane flies without it: {e.Message}");
        }
        max_health = health = characteristics.max_health;
    }

    /// <summary>
    /// The current bonus for the plane's weapons, or none when "bonus.dat" cannot be read (the plane's
    /// creation has said so in the log already).
    /// </summary>
    public static PlayerCharacteristics CurrentBonus(GameState game)
    {
        try
        {
            return game.PlayerGlobalState.GetCurrentBonus();
        }
        catch (SavedStateException)
        {
            return new PlayerCharacteristics();
        }
    }

    /// <summary>The end of a run by death: no award, no quest progress, no death effect.</summary>
    public override void Die()
    {
        var info = GetComponent<MissionCompletingInfo>();
        if (info == null)
            Log.Write($"'{Name}' has no MissionCompletingInfo: the death goes unreported");
        else
            Host.Services.Get<IAnalytics>()?.CustomEvent("player_died", new Dictionary<string, object?>
            {
                ["time_spent"] = info.timeSpent,
                ["level_name"] = info.levelName,
            });
        GetComponent<PlayerController>()?.lose();
        GetComponent<PlayerSounds>()?.PlayDeathSound();
        Destroy(GameObject);
    }
}
