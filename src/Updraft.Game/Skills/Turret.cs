using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// One of the plane's turrets. While active it turns towards the nearest enemy on its side (chosen twice
/// a second among the enemies there were when it was activated) and fires once it is aimed.
/// </summary>
public sealed class Turret : Behaviour
{
    const float TargetPeriod = 0.5f;
    // How far off its target a turret may point and still fire (the length of the cross product).
    const float AimTolerance = 0.02f;

    /// <summary>Share of the turn towards the wanted direction covered each frame.</summary>
    public float smoothness = 0.5f;
    public Template? bullet;
    public float visionRadius = 20;
    public float rechargeTime = 0.5f;
    public bool is_active;
    public SceneObject[] enemies = [];
    public Vector3 desired_direction = new(0, 1, 0);
    public Transform? target;
    public float last_shot_time;
    /// <summary>How far past its own x a turret looks to the other side.</summary>
    public float offset = 1.8f;
    public bool is_left;

    public void Activate(bool active)
    {
        is_active = active;
        if (active) enemies = FindObjectsWithTag("enemy");
    }

    protected override void Start()
    {
        last_shot_time = Time.Time;
        InvokeRepeating(nameof(ChooseTarget), 0, TargetPeriod);
    }

    public void ChooseTarget()
    {
        var here = Transform.Position;
        Transform? choice = null;
        var best = 0f;
        foreach (var enemy in enemies)
        {
            if (!Alive(enemy)) continue;
            var at = enemy.Transform.Position;
            var d = Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(at.X, at.Y));
            if (d >= visionRadius) continue;
            var onSide = is_left ? at.X < here.X + offset : at.X > here.X - offset;
            if ((choice == null || d < best) && onSide)
            {
                choice = enemy.Transform;
                best = d;
            }
        }
        target = choice;
    }

    protected override void Update()
    {
        var up = Transform.Up;
        if (!Alive(target) || !is_active) desired_direction = new Vector3(0, 1, 0);
        else
        {
            var to = target!.Position - Transform.Position;
            to.Z = 0;
            desired_direction = to.LengthSquared() > 0 ? Vector3.Normalize(to) : up;
        }
        Transform.SetUp(Vector3.Lerp(up, desired_direction, smoothness));
        up = Transform.Up;

        if (Alive(target) && Time.Time > last_shot_time + rechargeTime && is_active
            && Vector3.Cross(desired_direction, up).Length() < AimTolerance)
        {
            last_shot_time = Time.Time;
            if (bullet == null) return;
            var script = Instantiate(bullet, Transform.Position).GetComponent<BulletScript>();
            script?.setOwner("player");
            script?.setDirection(up);
        }
    }
}
