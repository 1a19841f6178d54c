using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A laser ship patrolling like a soldier, facing down. When the plane lines up with it it stops,
/// charges for <see cref="aimingTime"/> and fires a standing beam straight down that stays where it
/// appeared for the beam's lifetime, then patrols on. Its sensors are not fooled by stealth.
/// </summary>
public sealed class SpaceShip : Behaviour
{
    /// <summary>The beam is drawn 19 units long, centred this far below the ship so it starts at the hull.</summary>
    public const float BeamOffset = 9.5f;

    public Transform tr = null!;
    public Vector3 startPosition;
    public float actionTime;
    public int direction;
    public int lastDirection = 1;
    public Transform? playerTr;
    public bool shooting;
    public bool aiming;
    public Template? laser;
    public float aimingTime;
    public float shootingTime;
    public float waitTime;
    public float speed;
    public float delta;
    public float range;
    public float epsilon;

    protected override void Start()
    {
        playerTr = Aim.FindPlane(this);
        tr = Transform;
        tr.LocalRotation = 180;
        startPosition = tr.Position;
        direction = 1;
    }

    protected override void Update()
    {
        updateLastDirection();
        tr.Position += new Vector3(direction * speed * Time.DeltaTime, 0, 0);

        if (Alive(playerTr) && !aiming && !shooting)
        {
            var plane = playerTr!.Position;
            var own = tr.Position;
            if (MathF.Abs(plane.X - own.X) < epsilon && MathF.Abs(plane.Y - own.Y) < range)
            {
                aiming = true;
                actionTime = Time.Time;
                direction = 0;
            }
        }

        if (aiming) updateAiming();
        else if (shooting)
        {
            if (actionTime + shootingTime < Time.Time)
            {
                shooting = false;
                direction = lastDirection;
            }
        }
        else updateDirection();
    }

    public void updateLastDirection()
    {
        if (direction != 0) lastDirection = direction;
    }

    public void updateAiming()
    {
        var now = Time.Time;
        if (now <= actionTime + aimingTime) return;
        shooting = true;
        aiming = false;
        actionTime = now;
        var p = tr.Position;
        Aim.Fire(this, laser, new Vector3(p.X, p.Y - BeamOffset, p.Z), Vector3.Zero, rotation: 90);
    }

    public void updateDirection()
    {
        var x = tr.Position.X;
        if ((direction == 1 && x > startPosition.X + delta) || (direction == -1 && x < startPosition.X - delta))
        {
            direction = 0;
            actionTime = Time.Time;
        }
        if (direction == 0 && Time.Time > actionTime + waitTime) direction = -lastDirection;
    }
}
