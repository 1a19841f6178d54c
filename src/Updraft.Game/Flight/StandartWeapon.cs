using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>The plane's single gun; the double and triple guns differ only in where their bullets start.</summary>
public class StandartWeapon : Weapon
{
    // Set up as soon as the plane adds it: the plane may fire in that same frame, and a set-up at the
    // weapon's first frame would then re-arm it at once and let a second volley through.
    protected override void Awake()
    {
        // The skill tree shortens the reload; a reduction of 0.5 s or more lets it fire every frame.
        reload_time -= PlayerCharacteristicsManager.CurrentBonus(this.Game).reload_time;
        timer = 0;
        ready = true;
    }

    protected override void Update()
    {
        if (ready) return;
        timer += Time.DeltaTime;
        if (reload_time <= timer)
        {
            timer = 0;
            ready = true;
        }
    }

    public override void Shoot(Template? bullet, Template? sound)
    {
        if (!ready) return;
        Volley(bullet, sound, 0);
    }

    /// <summary>One shot: the sound once, a bullet at each offset, then reloading.</summary>
    protected void Volley(Template? bullet, Template? sound, params float[] offsets)
    {
        if (sound != null) Instantiate(sound, Transform.Position);
        foreach (var offset in offsets) SpawnBullet(bullet, offset);
        ready = false;
    }

    public void SpawnBullet(Template? bullet, float offset)
    {
        if (bullet == null) return;
        var p = Transform.Position;
        var spawned = Instantiate(bullet, new Vector3(p.X + offset, p.Y, 0));
        var script = spawned.GetComponent<BulletScript>();
        if (script != null) script.owner_tag = Tag;
        if (Tag != "player") return;
        // Before the bullet's first frame, so its flight time already includes the bonus.
        var bonus = PlayerCharacteristicsManager.CurrentBonus(this.Game);
        var characteristics = spawned.GetComponent<BulletCharacteristics>();
        characteristics?.AddDamage(bonus.damage);
        characteristics?.AddLifetime(bonus.bullet_lifetime);
    }
}
