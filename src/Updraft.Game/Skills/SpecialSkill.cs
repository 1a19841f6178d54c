using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// A plane's special skill and its cooldown. Used as it is, it is a skill that does nothing; every real
/// skill overrides <see cref="UseSkill"/> only. The skill does not check its own cooldown: the skill
/// button is the one gate.
/// </summary>
public class SpecialSkill : Behaviour
{
    public float coolDown = 15;
    /// <summary>Game time of the last use; far in the past, so a new skill is ready at once.</summary>
    public float last_use_time = -1000000;

    public virtual void UseSkill() { }

    /// <summary>Seconds until the skill is ready again; 0 when it is ready.</summary>
    public virtual float GetCoolDown() => Math.Max(last_use_time + coolDown - Time.Time, 0);
}
