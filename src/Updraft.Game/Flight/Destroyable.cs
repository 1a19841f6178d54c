using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Lets bullets hurt this object: the target side decides whether a bullet counts.</summary>
public sealed class Destroyable : Behaviour
{
    public Template? effect;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("bullet")) return;
        var bullet = other.GetComponent<BulletScript>();
        if (bullet == null) return;
        // A side's own bullets pass through it, and the player's through the plane's own parts:
        // a bullet starts inside the object that fired it.
        var owner = bullet.getOwnerTag();
        if (owner == Tag || (owner == "player" && Tag == "player_part")) return;

        var characteristics = other.GetComponent<BulletCharacteristics>();
        if (characteristics != null) GetComponent<CharacteristicsManager>()?.GetDamage(characteristics.damage);
        if (effect != null) Instantiate(effect, other.Transform.Position);
        if (CompareTag("player")) other.GetComponent<PushingBullet>()?.PushPlayer();
        Destroy(other.GameObject);
    }
}
