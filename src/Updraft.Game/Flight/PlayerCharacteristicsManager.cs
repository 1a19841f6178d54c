using Updraft.Engine;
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
        characteristics.Add(PlayerGlobalState.GetCurrentBonus());
        max_health = health = characteristics.max_health;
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
