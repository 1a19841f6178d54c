using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// The patrol the soldier and the laser ship share: to and fro <see cref="delta"/> either side of where it was
/// placed, pausing <see cref="waitTime"/> at each end. When the plane lines up with it (within
/// <see cref="epsilon"/> across and <see cref="range"/> along) it halts, aims for <see cref="aimingTime"/>, fires
/// once, waits <see cref="shootingTime"/> and walks on the way it was going. What it fires, whether a hidden plane
/// fools it and how its picture turns are each one's own.
/// </summary>
public abstract class PatrolGunner : Behaviour
{
    public Transform tr = null!;
    public Vector3 startPosition;
    public float actionTime;
    /// <summary>1 walking right, −1 walking left, 0 halted.</summary>
    public int direction;
    public int lastDirection;
    public Transform? playerTr;
    public bool shooting;
    public bool aiming;
    public float aimingTime;
    public float shootingTime;
    public float waitTime;
    public float delta;
    public float range;
    public float epsilon;
    public float speed;

    /// <summary>One frame: walk, notice a plane lined up, then aim, shoot or patrol.</summary>
    protected void Patrol()
    {
        updateLastDirection();
        tr.Position += new Vector3(direction * speed * Time.DeltaTime, 0, 0);

        if (Alive(playerTr) && !aiming && !shooting && LinedUp(playerTr!.Position) && Sees(playerTr))
        {
            OnAim();
            aiming = true;
            actionTime = Time.Time;
            direction = 0;
        }

        if (aiming) updateAiming();
        else if (shooting) updateShooting();
        else updateDirection();
    }

    bool LinedUp(Vector3 plane)
    {
        var own = tr.Position;
        return MathF.Abs(plane.X - own.X) < epsilon && MathF.Abs(plane.Y - own.Y) < range;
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
        Fire();
    }

    public void updateShooting()
    {
        if (Time.Time <= actionTime + shootingTime) return;
        shooting = false;
        OnWalkOn();
        direction = lastDirection;
    }

    public void updateDirection()
    {
        var x = tr.Position.X;
        if ((direction == 1 && x > startPosition.X + delta) || (direction == -1 && x < startPosition.X - delta))
        {
            direction = 0;
            actionTime = Time.Time;
        }
        if (direction == 0 && Time.Time > actionTime + waitTime)
        {
            direction = -lastDirection;
            OnTurn();
        }
    }

    /// <summary>The one shot, as aiming ends.</summary>
    protected abstract void Fire();

    /// <summary>Whether it notices a plane lined up with it.</summary>
    protected virtual bool Sees(Transform plane) => true;

    /// <summary>As it halts to aim, before <see cref="direction"/> is cleared.</summary>
    protected virtual void OnAim() { }

    /// <summary>As the shot is over, before it walks on.</summary>
    protected virtual void OnWalkOn() { }

    /// <summary>As it turns about at a patrol end; <see cref="direction"/> is already the new way.</summary>
    protected virtual void OnTurn() { }
}
