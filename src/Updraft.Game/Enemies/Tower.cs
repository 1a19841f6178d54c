/*
 * Each frame Update looks the plane up by tag while it has no live one, and otherwise lets
 * CanShoot decide whether to call Shoot. Shoot stamps last_shot_time, which CanShoot reads to
 * space the shots, then launches the harpoon and ties the rope to it.
 */
using Updraft.Engine.Audio;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A harpoon tower: every <see cref="shotPeriod"/> while the plane is within <see cref="visionRadius"/>
/// and not hidden, it shoots a harpoon on a rope at it.
/// </summary>
public sealed class Tower : Behaviour
{
    public Template? harpun;
    public Template? rope;
    public float shotPeriod = 4;
    public float visionRadius = 15;
    public SceneObject? player;
    /// <summary>
    /// Far in the past, so the first shot waits only for the plane to be in reach, not for a full
    /// period.
    /// </summary>
    public float last_shot_time = -1000000;
    public AudioSource? audio_source;

    protected override void Start() => audio_source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (!Alive(player))
        {
            player = FindWithTag(Aim.PlayerTag);
            return;
        }
        if (CanShoot()) Shoot();
    }

    public bool CanShoot()
    {
        if (!Alive(player) || Aim.Hidden(player!.Transform)) return false;
        if (System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position) > visionRadius) return false;
        return Time.Time > last_shot_time + shotPeriod;
    }

    public void Shoot()
    {
        audio_source?.Play();
        // Stamped before the template check, so a tower without a harpoon still waits out
        // shotPeriod between sounds.
        last_shot_time = Time.Time;
        var at = Transform.Position;
        if (harpun == null) return;
        var harpoon = Instantiate(harpun, at);
        var script = harpoon.GetComponent<Harpun>();
        script?.SetParent(GameObject);
        script?.SetDirection(player!.Transform.Position - at);
        if (rope != null) Instantiate(rope, at).GetComponent<Rope>()?.SetTarget(harpoon.Transform);
    }
}
