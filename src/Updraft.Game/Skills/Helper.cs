using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// An escort plane: it eases towards its place beside the caller, banks with its sideways speed, and
/// shoots every <see cref="reloadTime"/> (give or take 0.2 s, so a formation does not fire as one).
/// </summary>
public sealed class Helper : Behaviour
{
    const float Jitter = 0.4f;

    public Vector3 offset;
    public float reloadTime = 0.5f;
    public Template? bullet;
    public float last_shot_time;
    /// <summary>Share of the way to <see cref="offset"/> covered each frame.</summary>
    public float smoothness = 0.05f;
    public Animator? animator;
    public Vector3 old_position;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        last_shot_time = Time.Time;
    }

    protected override void Update()
    {
        var target = Vector3.Lerp(Transform.LocalPosition, offset, smoothness);
        var dt = Time.DeltaTime;
        if (dt != 0)
        {
            var velocity = (Transform.Position - old_position) / dt;
            animator?.SetFloat("speedrate", velocity.X);
        }
        Transform.LocalPosition = target;

        if (Time.Time > last_shot_time + reloadTime)
        {
            last_shot_time = Time.Time + (Random.Value - 0.5f) * Jitter;
            if (bullet != null) Instantiate(bullet, Transform.Position).GetComponent<BulletScript>()?.setOwner("player");
        }
        old_position = Transform.Position;
    }
}
