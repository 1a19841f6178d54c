using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A fighter's gun, firing along the fighter's nose in bursts: each cycle of <see cref="fullPeriod"/>
/// seconds opens with <see cref="turnPeriod"/> seconds of one shot per <see cref="shotPeriod"/>, then silence.
/// </summary>
public sealed class FighterWeapon : Behaviour
{
    public Template? bullet;
    public float fullPeriod;
    public float turnPeriod;
    public float shotPeriod;
    public float last_turn_time = -1000000;
    public float last_shot_time = -1000000;

    protected override void Update()
    {
        var t = Time.Time;
        if (t > last_turn_time + turnPeriod && t < last_turn_time + fullPeriod) return;
        if (t >= last_turn_time + fullPeriod) last_turn_time = t;
        if (t >= last_shot_time + shotPeriod) Shoot();
    }

    public void Shoot()
    {
        last_shot_time = Time.Time;
        Aim.Fire(this, bullet, Transform.Position, Transform.Up);
    }
}
