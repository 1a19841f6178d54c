using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>The laser: it charges for <see cref="charge_time"/> seconds, harmless, then its beam stands and burns.</summary>
public sealed class Laser : Behaviour
{
    public SceneObject? charge_sound;
    public SceneObject? shoot_sound;
    /// <summary>The visible beam with its trigger.</summary>
    public SceneObject? sprite_and_collider;
    public float charge_time;
    public float start_time;

    protected override void Start()
    {
        charge_sound?.SetActive(true);
        shoot_sound?.SetActive(false);
        sprite_and_collider?.SetActive(false);
        start_time = Time.Time;
    }

    protected override void Update()
    {
        if (Time.Time <= start_time + charge_time || charge_sound == null || !charge_sound.ActiveSelf) return;
        charge_sound.SetActive(false);
        shoot_sound?.SetActive(true);
        sprite_and_collider?.SetActive(true);
    }
}
