using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>The laser's beam: whatever enemy it touches takes more damage than any enemy has health.</summary>
public sealed class LaserCollider : Behaviour
{
    public float INF = 1000000;

    protected override void OnTriggerEnter2D(Collider2D other) =>
        other.GetComponent<EnemyCharacteristicsManager>()?.GetDamage(INF);
}
