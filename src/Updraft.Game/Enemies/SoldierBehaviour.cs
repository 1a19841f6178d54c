using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Enemies;

/// <summary>
/// A soldier patrolling <see cref="delta"/> either side of where he was placed, pausing
/// <see cref="waitTime"/> at each end and turning about (his picture mirrored). When the plane is
/// lined up with him (within <see cref="epsilon"/> across and <see cref="range"/> along) he stops,
/// turns his rifle down, aims for <see cref="aimingTime"/>, fires one bullet straight down and walks
/// on after <see cref="shootingTime"/> the way he was going. He holds fire while the plane hides.
/// </summary>
public sealed class SoldierBehaviour : Behaviour
{
    public Transform tr = null!;
    public Vector3 startPosition;
    public float actionTime;
    public int direction;
    public int lastDirection;
    public Transform? playerTr;
    public bool shooting;
    public bool aiming;
    public Template? bullet;
    public float aimingTime;
    public float shootingTime;
    public float waitTime;
    public float delta;
    public float range;
    public float epsilon;
    public Animator? animator;
    public Template? shot_sound_object;
    public Transform? SoldierAnimation;
    public float speed;

    protected override void Start()
    {
        speed = GetComponent<EnemyCharacteristicsManager>()?.characteristics.horizontal_speed ?? speed;
        playerTr = Aim.FindPlane(this);
        tr = Transform;
        startPosition = tr.Position;
        direction = lastDirection = 1;
        SoldierAnimation = Transform.Find("SoldierAnimation");
    }

    protected override void Update()
    {
        if (!Alive(playerTr))
        {
            playerTr = Aim.FindPlane(this);
            return;
        }
        updateLastDirection();
        tr.Position += new Vector3(direction * speed * Time.DeltaTime, 0, 0);

        var plane = playerTr!.Position;
        var own = tr.Position;
        if (!Aim.Hidden(playerTr) && MathF.Abs(plane.X - own.X) < epsilon && MathF.Abs(plane.Y - own.Y) < range && !aiming && !shooting)
        {
            // The picture faces the way he walks; a quarter turn away from it points the rifle down.
            if (SoldierAnimation != null) SoldierAnimation.LocalRotation = -lastDirection * 90;
            aiming = true;
            actionTime = Time.Time;
            direction = 0;
        }

        if (aiming) updateAiming();
        else if (shooting) updateShooting();
        else updateDirection();
        updateAnimation();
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
        Aim.Sound(this, shot_sound_object, tr.Position);
        Aim.Fire(this, bullet, tr.Position, new Vector3(0, -1, 0));
    }

    public void updateShooting()
    {
        if (Time.Time <= actionTime + shootingTime) return;
        shooting = false;
        if (SoldierAnimation != null) SoldierAnimation.LocalRotation = 0;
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
            if (SoldierAnimation != null) SoldierAnimation.LocalScale = new Vector3(-lastDirection, 1, 1);
        }
    }

    public void updateAnimation()
    {
        if (animator == null) return;
        animator.SetBool("aiming", aiming);
        animator.SetBool("move", direction != 0);
        animator.SetBool("shooting", shooting);
    }
}
