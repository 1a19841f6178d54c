using Updraft.Game.Flight;

namespace Updraft.Game.Enemies;

/// <summary>A ship of the levels: it sails at the horizontal speed of its enemy characteristics.</summary>
public sealed class ShipScript : RiverShip
{
    protected override void Start()
    {
        speed = GetComponent<EnemyCharacteristicsManager>()?.characteristics.horizontal_speed ?? speed;
        base.Start();
    }
}
