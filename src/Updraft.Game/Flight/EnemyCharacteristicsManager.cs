namespace Updraft.Game.Flight;

/// <summary>An enemy's health, started from its characteristics before its first frame.</summary>
public sealed class EnemyCharacteristicsManager : CharacteristicsManager
{
    public EnemyCharacteristics characteristics = new();

    protected override void Start() => max_health = health = characteristics.max_health;
}
