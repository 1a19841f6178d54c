namespace Updraft.Game.Flight;

/// <summary>An enemy's numbers, with the damage it does when it rams the plane.</summary>
public class EnemyCharacteristics : CharacteristicsBase
{
    public float collision_damage = 50;
}
