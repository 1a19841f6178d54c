/*
 * Spawns the ring under this object's transform and hands it the four settings held here,
 * replacing the template's own.
 */
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>A ring that grows out from its object and damages the enemies it reaches.</summary>
public sealed class DestroyCircle : SpecialSkill
{
    public float start_radius = 1;
    public float finish_radius = 10;
    public float expansion_time = 1;
    public float damage = 200;
    public Template? destruction_circle;

    public override void UseSkill()
    {
        // Stamped before the template check, so the cooldown starts even when no ring appears.
        last_use_time = Time.Time;
        if (destruction_circle == null) return;
        var spawned = Instantiate(destruction_circle, Transform.Position, 0, Transform);
        var circle = spawned.GetComponent<DestructionCircle>();
        if (circle == null) return;
        // The ring's Start sizes its trigger from start_radius, and its Update divides by
        // expansion_time, which must therefore not be zero.
        circle.start_radius = start_radius;
        circle.finish_radius = finish_radius;
        circle.expansion_time = expansion_time;
        circle.damage = damage;
    }
}
