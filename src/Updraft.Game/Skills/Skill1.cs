/*
 * Execute spawns the ring at this object's position and copies the four settings onto its
 * DestructionCircle, so the values here replace those set in the template.
 */
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>A sample skill: a small destruction ring around its object.</summary>
public sealed class Skill1 : SpecialSkillBase
{
    public float start_radius = 1;
    public float finish_radius = 5;
    public float expansion_time = 2;
    public float damage = 50;
    public Template? destruction_circle;

    public override void Execute()
    {
        // Without a template the call does nothing.
        if (destruction_circle == null) return;
        var circle = Instantiate(destruction_circle, Transform.Position).GetComponent<DestructionCircle>();
        if (circle == null) return;
        circle.start_radius = start_radius;
        circle.finish_radius = finish_radius;
        circle.expansion_time = expansion_time;
        circle.damage = damage;
    }
}
