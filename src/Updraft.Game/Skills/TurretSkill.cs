using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// Two turrets mounted beside the plane for as long as it flies. They point up while idle; each use
/// sets them firing at the enemies on their side for <see cref="activeTime"/> seconds.
/// </summary>
public sealed class TurretSkill : SpecialSkill
{
    public Template? turret;
    public float XOffset = 2.5f;
    public float YOffset = -1.8f;
    public float activeTime = 5;
    public SceneObject? turret1;
    public SceneObject? turret2;

    public TurretSkill()
    {
        coolDown = 15;
        last_use_time = -1000000;
    }

    protected override void Start()
    {
        if (turret == null) return;
        turret1 = Mount(true, new Vector3(-XOffset, YOffset, 0));
        turret2 = Mount(false, new Vector3(XOffset, YOffset, 0));
    }

    SceneObject Mount(bool left, Vector3 at)
    {
        var mounted = Instantiate(turret!, Transform.Position);
        var gun = mounted.GetComponent<Turret>();
        if (gun != null) gun.is_left = left;
        mounted.Transform.SetParent(Transform, keepWorld: false);
        mounted.Transform.LocalPosition = at;
        return mounted;
    }

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        Turrets(t => t.Activate(true));
        Invoke(nameof(DeactivateTurrets), activeTime);
    }

    void DeactivateTurrets() => Turrets(t => t.is_active = false);

    void Turrets(Action<Turret> act)
    {
        foreach (var mounted in new[] { turret1, turret2 })
            if (Alive(mounted) && mounted!.GetComponent<Turret>() is { } t) act(t);
    }
}
