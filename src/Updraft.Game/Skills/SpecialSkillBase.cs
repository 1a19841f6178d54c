using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>A skill without a cooldown, for the sample skills.</summary>
public abstract class SpecialSkillBase : Behaviour
{
    public abstract void Execute();
}
