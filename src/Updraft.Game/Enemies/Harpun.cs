using System.Numerics;
using Updraft.Engine.Audio;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A tower's harpoon. It flies out for <see cref="flyTime"/>, back for as long, and is gone unless it
/// hooked the plane on the way. A hooked plane is held, and after <see cref="hookPeriod"/> dragged every
/// frame a <see cref="pullForce"/> share of the way back to the launch point, until the plane or the
/// tower is gone. It does no damage itself.
/// </summary>
public sealed class Harpun : Behaviour
{
    public float speed = 15;
    public float flyTime = 1;
    public float pullForce = 0.2f;
    public float hookPeriod;
    public Vector3 direction = new(0, 1, 0);
    public Vector3 start_position;
    public bool hooked;
    public SceneObject? player;
    public float last_pull_time;
    public AudioSource? audio_source;
    public SceneObject? parent;

    public void SetDirection(Vector3 newDirection) => direction = Heading.Towards(Vector3.Zero, newDirection);

    public void SetParent(SceneObject tower) => parent = tower;

    protected override void Start()
    {
        audio_source = GetComponent<AudioSource>();
        start_position = Transform.Position;
        Transform.SetUp(direction);
        Invoke(nameof(ChangeDirectionIfNotHooked), flyTime);
        Invoke(nameof(DieIfNotHooked), 2 * flyTime);
    }

    public void ChangeDirectionIfNotHooked()
    {
        if (!hooked) speed = -speed;
    }

    public void DieIfNotHooked()
    {
        if (!hooked) Destroy(GameObject);
    }

    public void PlayHookSound() => audio_source?.Play();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Once hooked it holds that plane; it rides on it, so the contact does not end.
        if (hooked || !other.CompareTag(Aim.PlayerTag)) return;
        hooked = true;
        player = other.GameObject;
        last_pull_time = Time.Time;
        Invoke(nameof(PlayHookSound), hookPeriod);
    }

    protected override void Update()
    {
        if (!Alive(parent)) Destroy(GameObject);
        if (hooked && !Alive(player))
        {
            Destroy(GameObject);
            return;
        }
        UpdateRotation();
        if (hooked)
        {
            Transform.Position = player!.Transform.Position;
            if (Time.Time > last_pull_time + hookPeriod) PullPlayer();
        }
        else Transform.Position += direction * speed * Time.DeltaTime;
    }

    public void UpdateRotation()
    {
        var p = Transform.Position;
        if (p != start_position) Transform.SetUp(p - start_position);
    }

    public Vector3 GetPullPosition() => pullForce * start_position + (1 - pullForce) * Transform.Position;

    public void PullPlayer()
    {
        var to = GetPullPosition();
        Transform.Position = to;
        if (Alive(player)) player!.Transform.Position = to;
    }
}
