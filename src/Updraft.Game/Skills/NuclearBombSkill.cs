using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Sets off the nuclear strike: the alarm, the falling bomb, then bombs all around the plane.</summary>
public sealed class NuclearBombSkill : SpecialSkill
{
    public Template? nuclearBomb;

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        if (nuclearBomb != null) Instantiate(nuclearBomb, Vector3.Zero);
    }
}
