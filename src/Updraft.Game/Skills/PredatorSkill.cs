using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// Sends up the drone: the view leaves the plane for the drone's camera above it. The cooldown starts
/// when the drone's strike is over, not when it is called.
/// </summary>
public sealed class PredatorSkill : SpecialSkill
{
    public Template? predator;
    public float yOffset = 15;

    public override void UseSkill()
    {
        if (predator != null) Instantiate(predator, Transform.Position + new Vector3(0, yOffset, 0));
    }

    public void UpdateUseTime() => last_use_time = Time.Time;
}
