using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Economy;

/// <summary>Armour for the plane: drawn on it, and raising its maximum health and its health alike.</summary>
public sealed class BunkerBoost : SingleUseBoost
{
    public Template? bunkerObject;
    public float offset;
    public float hp_bonus = 50;

    public override void Use()
    {
        var player = FindWithTag("player");
        if (player == null) return;
        if (bunkerObject != null)
        {
            var p = player.Transform.Position;
            Instantiate(bunkerObject, new Vector3(p.X, p.Y + offset, p.Z), 0, player.Transform);
        }
        var health = player.GetComponent<PlayerCharacteristicsManager>();
        if (health == null) return;
        health.IncreaseMaxHealth(hp_bonus);
        health.Heal(hp_bonus);
    }
}
