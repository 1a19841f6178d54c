/*
 * Awake saves the plane's speeds, MultiplySpeed scales the live ones, and Update restores the
 * saved ones once effectTime seconds have passed since activate_time.
 */
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>On the plane while a speed change lasts; it remembers the speeds to go back to.</summary>
public sealed class SpeedUpComponent : Behaviour
{
    public float effectTime;
    public float activate_time;
    public PlayerController? pc;
    public float initial_vertical_speed;
    public float initial_horizontal_speed;

    /// <summary>
    /// The speeds must be saved before the first MultiplySpeed, or boosted values would be
    /// restored.
    /// </summary>
    protected override void Awake()
    {
        activate_time = Time.Time;
        pc = GetComponent<PlayerController>();
        if (pc == null) return;
        initial_vertical_speed = pc.vertical_speed;
        initial_horizontal_speed = pc.horizontal_speed;
    }

    protected override void Update()
    {
        if (Time.Time > activate_time + effectTime && Alive(pc)) RemoveEffect();
    }

    /// <summary>
    /// Factors stack: 1.7 then 0.66 gives 1.122 times the starting speed.
    /// </summary>
    public void MultiplySpeed(float multiplier)
    {
        if (pc == null) return;
        pc.vertical_speed *= multiplier;
        pc.horizontal_speed *= multiplier;
    }

    public void SetActivateTime(float time) => activate_time = time;

    /// <summary>
    /// Assigning the saved speeds undoes all stacked factors at once.
    /// </summary>
    public void RemoveEffect()
    {
        if (pc != null)
        {
            pc.vertical_speed = initial_vertical_speed;
            pc.horizontal_speed = initial_horizontal_speed;
        }
        Destroy(this);
    }
}
