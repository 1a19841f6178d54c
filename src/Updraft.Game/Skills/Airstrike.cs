using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Calls four bombers that cross the screen from both sides of the plane.</summary>
public sealed class Airstrike : SpecialSkill
{
    public Template? airstriker;
    /// <summary>Where each bomber appears, from the plane.</summary>
    public Vector3[] positionsToSpawn = [new(-20, 0, 0), new(-25, 5, 0), new(30, 5, 0), new(25, 5, 0)];
    public Vector3[] airstrikerDirections = [new(2, 1, 0), new(2, 1, 0), new(-2, 1, 0), new(-2, 1, 0)];

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        if (airstriker == null) return;
        for (var i = 0; i < positionsToSpawn.Length; i++)
        {
            var bomber = Instantiate(airstriker, Transform.Position + positionsToSpawn[i]).GetComponent<Airstriker>();
            if (bomber != null && i < airstrikerDirections.Length) bomber.SetDirection(airstrikerDirections[i]);
        }
    }
}
