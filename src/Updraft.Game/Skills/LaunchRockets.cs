using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>A fan of homing rockets from the plane, one every <see cref="angleOfTargetSearch"/> degrees around straight up.</summary>
public sealed class LaunchRockets : SpecialSkill
{
    public int numberOfRockets = 3;
    public Template? rocket;
    /// <summary>Degrees between neighbouring rockets, and the width of each rocket's search cone.</summary>
    public float angleOfTargetSearch = 30;

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        if (rocket == null) return;
        var span = angleOfTargetSearch * (numberOfRockets - 1);
        // Counted rather than stepped in floats, so the last rocket is never lost to rounding and a
        // zero angle cannot loop for ever.
        for (var k = 0; k < numberOfRockets; k++)
        {
            var a = -span / 2 + k * angleOfTargetSearch;
            var spawned = Instantiate(rocket, Transform.Position);
            var r = spawned.GetComponent<Rocket>();
            if (r != null)
            {
                r.SetAngleOfTargetSearch(angleOfTargetSearch);
                r.SetDirection(Rocket.Turn(Vector3.UnitY, a));
            }
            spawned.GetComponent<DamageMaker>()?.SetOwner(Tag);
        }
    }
}
