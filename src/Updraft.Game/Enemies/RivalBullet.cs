using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Enemies;

/// <summary>
/// The racers' bullet hurts their rivals: a bullet passes through objects of its owner's tag, and rivals
/// share the shooter's tag, so this bullet deals its damage to objects tagged <see cref="rivalTag"/> itself.
/// Everything else it meets is left to the target's <see cref="Destroyable"/>, as with any bullet. A racer
/// flies nearly as fast as its bullets, so it may catch up with its own shot: the shot spares its shooter.
/// </summary>
public sealed class RivalBullet : Behaviour
{
    public string rivalTag = "racer";
    public Template? effect;
    public SceneObject? shooter;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (GameObject.IsDestroying || !other.CompareTag(rivalTag) || other.GameObject == shooter) return;
        var target = other.GetComponent<CharacteristicsManager>();
        if (target == null) return;
        target.GetDamage(GetComponent<BulletCharacteristics>()?.damage ?? 0);
        if (effect != null) Instantiate(effect, Transform.Position);
        Destroy(GameObject);
    }
}
