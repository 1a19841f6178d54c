using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A rotating turret drawn at 64 headings. It follows the plane with its gun and, once per
/// <see cref="turn_period"/> while the plane is within <see cref="range"/>, fires a burst of
/// <see cref="bullets_number"/> bullets <see cref="single_shot_period"/> apart, each aimed where the
/// plane is at that shot. A burst goes on when the plane leaves the range and waits while it hides.
/// </summary>
public sealed class Turel : Behaviour
{
    public const string PictureNumber = "picture_number";
    public const int Headings = 64;

    public Animator? turel_animator;
    public float angle;
    public Transform? player_transform;
    public Template? bullet;
    public Template? shot_sound_object;
    public float range;
    public float turn_period;
    public float single_shot_period;
    public float bullets_number;
    public bool is_shooting;
    public float last_turn_time;
    public float last_shot_time;
    public float shots_left;

    protected override void Start() => player_transform = Aim.FindPlane(this);

    protected override void Update()
    {
        if (!Alive(player_transform))
        {
            player_transform = Aim.FindPlane(this);
            return;
        }
        if (Aim.Hidden(player_transform!)) return;
        UpdateAngle();
        UpdateAnimation();
        if (is_shooting)
        {
            ShootIfNeeded();
            return;
        }
        var now = Time.Time;
        if (Vector3.Distance(Transform.Position, player_transform!.Position) < range && now > last_turn_time + turn_period)
        {
            last_turn_time = now;
            is_shooting = true;
            shots_left = bullets_number;
        }
    }

    /// <summary>The heading to the plane in degrees, anticlockwise from +x, in [0, 360).</summary>
    public void UpdateAngle()
    {
        var d = player_transform!.Position - Transform.Position;
        angle = UnsignedAngleFromX(d);
        if (d.Y < 0) angle = 360 - angle;
    }

    public void UpdateAnimation() => turel_animator?.SetInteger(PictureNumber, PictureFor(angle));

    /// <summary>Frame 0 points up and the frames go clockwise: right 16, down 32, left 48.</summary>
    public static int PictureFor(float angle)
    {
        var n = (80 - (int)Math.Truncate((double)angle * Headings / 360)) % Headings;
        return n < 0 ? n + Headings : n;
    }

    public void ShootIfNeeded()
    {
        // A count that is not a whole number must not make a burst that never ends.
        if (shots_left <= 0)
        {
            is_shooting = false;
            return;
        }
        var now = Time.Time;
        if (now > last_shot_time + single_shot_period)
        {
            Shoot();
            shots_left -= 1;
            last_shot_time = now;
        }
    }

    public void Shoot()
    {
        var at = Transform.Position;
        Aim.Sound(this, shot_sound_object, at);
        var direction = Alive(player_transform) ? Heading.Towards(at, player_transform!.Position) : Vector3.Zero;
        Aim.Fire(this, bullet, at, direction);
    }

    // The unsigned angle from +x, in doubles so that a plane at exactly 45 degrees reads as 45.
    static float UnsignedAngleFromX(Vector3 d) => (float)Math.Abs(Math.Atan2(d.Y, d.X) * 180 / Math.PI);
}
