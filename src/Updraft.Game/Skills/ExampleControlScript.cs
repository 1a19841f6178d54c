using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Shows how a skill without a cooldown is given to an object and fired.</summary>
public sealed class ExampleControlScript : Behaviour
{
    public SpecialSkillBase? special_skill;

    protected override void Start()
    {
        special_skill = GameObject.AddComponent<ExampleSpecialSkill>();
        special_skill.Execute();
    }
}
