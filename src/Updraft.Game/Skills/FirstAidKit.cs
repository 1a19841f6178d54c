/*
 * Looks up the heal amount once at start and applies it when the base class's trigger check calls
 * Collect.
 */
using Updraft.Game.Economy;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>Mends the plane by the health its upgrades give.</summary>
public sealed class FirstAidKit : Collectable
{
    public float healthAmount;

    protected override void Start() => healthAmount = BoostsNumberData.ForBought(this.Game, BoostsNumberData.FirstAidKit);

    public override void Collect()
    {
        FindWithTag("player")?.GetComponent<PlayerCharacteristicsManager>()?.Heal(healthAmount);
        // Reached even with no player to heal, so quest progress still counts.
        GeneralCollectFinish();
        Destroy(GameObject);
    }
}
