using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A mortar shell. It crosses the ground in a straight line to <see cref="targetPoint"/> in
/// <see cref="flyTime"/> seconds, fast at both ends and slowest at mid-flight (1.5, 0.75 and 1.5 times
/// the mean speed), while its z climbs to <see cref="height"/> and falls back as a simulated height that
/// grows the picture. A marker shows where it will land; where it comes down it leaves the damage
/// area and the explosion, even if something kept it from its point.
/// </summary>
public sealed class FlyingProjectile : Behaviour
{
    public Vector3 targetPoint;
    public float height;
    public float flyTime;
    public Template? aim;
    public Template? hit_checker;
    public Template? explosion;
    public SceneObject? my_aim;
    public float camera_height = 10;
    public Vector3 horizontal_speed;
    public Vector3 vertical_speed;
    public float g;
    public Vector3 starting_scale;
    public float starting_time;
    public Vector3 direction;
    public float a;
    public float b;

    public void SetTargetPoint(Vector3 point) => targetPoint = point;

    protected override void Start()
    {
        if (aim != null) my_aim = Instantiate(aim, targetPoint);
        starting_time = Time.Time;
        starting_scale = Transform.LocalScale;
        var start = Transform.Position;
        var distance = (targetPoint - start).Length();
        var time = flyTime;
        var mean = (targetPoint - start) / time;
        horizontal_speed = mean;
        // A shell fired at its own spot has no way to go: it rises and falls where it is.
        direction = Heading.Towards(Vector3.Zero, mean);
        a = mean.Length() * 3 * 0.25f;
        b = (distance - a * time) * 12 / (time * time * time);
        vertical_speed = new Vector3(0, 0, 1) * (height * 4 / time);
        g = 2 * vertical_speed.Length() / time;
    }

    protected override void Update()
    {
        UpdateSize();
        UpdateSpeed();
        UpdatePosition();
        DestroyIfNeeded();
    }

    public void UpdateSize() =>
        Transform.LocalScale = starting_scale * camera_height / (camera_height - Transform.Position.Z);

    public void UpdateSpeed()
    {
        var t = Time.Time - starting_time;
        var fromMiddle = t - flyTime / 2;
        horizontal_speed = direction * (a + b * fromMiddle * fromMiddle);
        vertical_speed -= new Vector3(0, 0, 1) * g * Time.DeltaTime;
    }

    public void UpdatePosition() => Transform.Position += (horizontal_speed + vertical_speed) * Time.DeltaTime;

    public void DestroyIfNeeded()
    {
        if (Time.Time - starting_time > flyTime) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Leaving the level takes everything with it; a shell only lands in a running one.
        if (Scene.IsUnloading) return;
        if (my_aim != null) Destroy(my_aim);
        var at = Transform.Position;
        if (hit_checker != null) Instantiate(hit_checker, at);
        if (explosion != null) Instantiate(explosion, at);
    }
}
