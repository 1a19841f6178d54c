using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// An aimed gun: while the plane is within <see cref="radius"/> it counts time, and fires at the
/// plane each time a full <see cref="period"/> has gone by inside. Its aim comes from the
/// <see cref="LookAtObject"/> beside it.
/// </summary>
public sealed class WeaponScript : Behaviour
{
    public Template? bullet;
    public Template? shot_sound_object;
    public float radius;
    public Transform? aim;
    public Transform weapon_transform = null!;
    public float timer;
    public float period;

    LookAtObject? look;

    protected override void Start()
    {
        weapon_transform = Transform;
        look = GetComponent<LookAtObject>();
        if (look == null) Log.Write($"'{Name}' has no LookAtObject: its WeaponScript aims straight at the plane");
    }

    protected override void Update()
    {
        if (!Alive(aim))
        {
            aim = Aim.FindPlane(this);
            return;
        }
        if (Aim.Hidden(aim!)) return;
        if (Vector3.Distance(weapon_transform.Position, aim!.Position) > radius) return;
        timer += Time.DeltaTime;
        if (timer < period) return;
        timer = 0;
        MakeShot();
    }

    public void MakeShot()
    {
        var at = weapon_transform.Position;
        Aim.Sound(this, shot_sound_object, at);
        var direction = look?.getVector() ?? (Alive(aim) ? Heading.Towards(at, aim!.Position) : Vector3.Zero);
        Aim.Fire(this, bullet, at, direction);
    }
}
