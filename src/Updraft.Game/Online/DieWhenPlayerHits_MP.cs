using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>Something that rams the local plane: it deals its damage and is gone (an enemy says so to the session).</summary>
public sealed class DieWhenPlayerHits_MP : Behaviour
{
    public int damage = 40;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag(Bullet_MP.LocalPlaneTag) || IsDestroying || GameObject.IsDestroying) return;
        other.GetComponent<HP_MP>()?.TakeDamage(damage);
        var enemy = GetComponent<Enemy_MP>();
        if (enemy != null) enemy.Die();
        else Destroy(GameObject);
    }
}
