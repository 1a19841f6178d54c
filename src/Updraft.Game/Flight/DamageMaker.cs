using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>A bullet that hurts whatever has health, except the side it belongs to.</summary>
public sealed class DamageMaker : Behaviour
{
    public string owner = "player";

    public void SetOwner(string newOwner) => owner = newOwner;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(owner)) return;
        var target = other.GetComponent<CharacteristicsManager>();
        if (target == null) return;
        target.GetDamage(GetComponent<BulletCharacteristics>()?.damage ?? 0);
        Destroy(GameObject);
    }
}
