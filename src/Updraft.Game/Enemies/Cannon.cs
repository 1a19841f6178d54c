using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A mortar. When the plane is within <see cref="range"/> it charges for <see cref="preparing_time"/>
/// (glowing and whining), then lobs a shell at a point near where the plane will be: ahead of it by
/// <see cref="y_offset"/> and off by up to <see cref="target_range"/> either way. Its period counts
/// from the start of charging.
/// </summary>
public sealed class Cannon : Behaviour
{
    public const string Shooting = "shooting";

    public Transform? player_transform;
    public Template? bomb;
    public float preparing_time;
    public float shooting_period;
    public float range;
    public float target_range;
    public float y_offset;
    public float animation_time;
    public bool animation_shooting;
    public Template? chargingSound;
    public Template? shotSound;
    public float last_shot_time;
    public bool preparing;
    public Animator? animator;

    protected override void Start()
    {
        last_shot_time = -10;
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        animator?.SetBool(Shooting, animation_shooting);
        if (!Alive(player_transform))
        {
            player_transform = Aim.FindPlane(this);
            return;
        }
        if (Aim.Hidden(player_transform!)) return;

        var now = Time.Time;
        if (Vector3.Distance(Transform.Position, player_transform!.Position) < range && now > last_shot_time + shooting_period)
        {
            animation_shooting = true;
            last_shot_time = now;
            preparing = true;
            Aim.Sound(this, chargingSound, Transform.Position);
        }
        if (preparing) UpdatePreparing();
        if (last_shot_time + animation_time < now) animation_shooting = false;
    }

    public void UpdatePreparing()
    {
        if (Time.Time <= last_shot_time + preparing_time) return;
        preparing = false;
        Shoot();
    }

    public Vector3 ChooseTargetPosition()
    {
        var p = player_transform!.Position;
        var r1 = Random.Range(-1f, 1f);
        var r2 = Random.Range(-1f, 1f);
        return new Vector3(p.X + r1 * target_range, p.Y + y_offset + r2 * target_range, p.Z);
    }

    public void Shoot()
    {
        if (!Alive(player_transform)) return;
        var target = ChooseTargetPosition();
        Aim.Sound(this, shotSound, Transform.Position);
        if (bomb == null) return;
        var shell = Instantiate(bomb, Transform.Position);
        var flight = shell.GetComponent<FlyingProjectile>();
        if (flight != null) flight.SetTargetPoint(target);
    }
}
