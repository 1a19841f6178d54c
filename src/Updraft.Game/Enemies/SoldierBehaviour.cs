using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Enemies;

/// <summary>
/// A soldier on the shared patrol (his picture mirrored as he turns about). When the plane lines up with him he
/// turns his rifle down, aims, fires one bullet straight down and walks on the way he was going. He holds fire
/// while the plane hides, and while he has no plane he looks for it and does nothing else.
/// </summary>
public sealed class SoldierBehaviour : PatrolGunner
{
    public Template? bullet;
    public Animator? animator;
    public Template? shot_sound_object;
    public Transform? SoldierAnimation;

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
        Patrol();
        updateAnimation();
    }

    protected override bool Sees(Transform plane) => !Aim.Hidden(plane);

    // The picture faces the way he walks; a quarter turn away from it points the rifle down.
    protected override void OnAim()
    {
        if (SoldierAnimation != null) SoldierAnimation.LocalRotation = -lastDirection * 90;
    }

    protected override void Fire()
    {
        Aim.Sound(this, shot_sound_object, tr.Position);
        Aim.Fire(this, bullet, tr.Position, new Vector3(0, -1, 0));
    }

    protected override void OnWalkOn()
    {
        if (SoldierAnimation != null) SoldierAnimation.LocalRotation = 0;
    }

    protected override void OnTurn()
    {
        if (SoldierAnimation != null) SoldierAnimation.LocalScale = new Vector3(-lastDirection, 1, 1);
    }

    public void updateAnimation()
    {
        if (animator == null) return;
        animator.SetBool("aiming", aiming);
        animator.SetBool("move", direction != 0);
        animator.SetBool("shooting", shooting);
    }
}
