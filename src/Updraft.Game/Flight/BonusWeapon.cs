/*
 * Shoot spawns the gun's own bullet once reloadTime has passed since the last shot, then
 * overwrites the damage, lifetime and speed on whichever bullet components the new object has.
 */
using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>A gun with its own bullet and numbers; it ignores what it is asked to fire and plays no sound.</summary>
public sealed class BonusWeapon : Weapon
{
    public Template? bullet;
    public float damage = 100;
    public float lifetime = 1;
    public float bulletSpeed = 30;
    public float reloadTime;
    public float offsetY = 0.5f;
    public float last_shot_time = -1000000;

    public override void Shoot(Template? bullet_template, Template? sound)
    {
        // A refused call leaves last_shot_time alone, so calling every frame does not prolong the
        // reload.
        if (!(Time.Time > last_shot_time + reloadTime) || bullet == null) return;
        last_shot_time = Time.Time;
        var p = Transform.Position;
        var spawned = Instantiate(bullet, new Vector3(p.X, p.Y + offsetY, p.Z));
        var characteristics = spawned.GetComponent<BulletCharacteristics>();
        if (characteristics != null)
        {
            characteristics.damage = damage;
            // BulletScript copies this in its Start, so it has to be set before that runs.
            characteristics.lifetime = lifetime;
        }
        var script = spawned.GetComponent<BulletScript>();
        if (script != null) script.speed = bulletSpeed;
    }
}
