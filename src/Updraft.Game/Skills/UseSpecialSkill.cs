using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>What the special-skill button does when tapped: fires the skill of the plane in the scene, if there is one.</summary>
public sealed class UseSpecialSkill : Behaviour
{
    public void UseSpeciallSkill() => FindWithTag("player")?.GetComponent<SpecialSkill>()?.UseSkill();
}
