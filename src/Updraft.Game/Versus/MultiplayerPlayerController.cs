using Updraft.Engine.Input;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;

namespace Updraft.Game.Versus;

/// <summary>
/// The player's plane in the local race: it climbs at between half and one and a half times
/// <see cref="vertical_speed"/> as the stick is pulled down or pushed up, steers by the stick and the A
/// and D keys (which add up), and fires one bullet at most every <see cref="shot_period"/> seconds.
/// </summary>
public sealed class MultiplayerPlayerController : Behaviour
{
    public Joystick? joystick;
    public Animator? animator;
    public float shotYOffset = 1;
    public Template? bullet;
    public Template? shotSoundObject;
    public float vertical_speed = 4;
    public float horizontal_speed = 6;
    public float shot_period = 0.4f;
    public float last_shot_time = -1000000;

    protected override void Update()
    {
        Move();
        UpdateAnimator();
    }

    /// <summary>The stick's sideways input, −1 while A is held and +1 while D is: −2 to 2.</summary>
    public float GetHorizontalRate()
    {
        var rate = joystick?.Horizontal ?? 0;
        if (Input.GetKey(Key.A)) rate -= 1;
        if (Input.GetKey(Key.D)) rate += 1;
        return rate;
    }

    /// <summary>1 plus half the stick's vertical input: 0.5 to 1.5.</summary>
    public float GetVerticalRate() => 1 + 0.5f * (joystick?.Vertical ?? 0);

    public void Move()
    {
        var t = Time.DeltaTime;
        var p = Transform.Position;
        p.X += GetHorizontalRate() * horizontal_speed * t;
        p.Y += GetVerticalRate() * vertical_speed * t;
        Transform.Position = p;
    }

    public void ShootIfPossible()
    {
        if (Time.Time > last_shot_time + shot_period) Shoot();
    }

    public void Shoot()
    {
        last_shot_time = Time.Time;
        var p = Transform.Position;
        if (shotSoundObject != null) Instantiate(shotSoundObject, p);
        if (bullet == null) return;
        var shot = Instantiate(bullet, p with { Y = p.Y + shotYOffset }, 0);
        shot.GetComponent<BulletScript>()?.setOwner(Tag);
    }

    public void UpdateAnimator() => animator?.SetFloat("speedrate", GetHorizontalRate());
}
