using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Fixes a laser beam to the plane's nose.</summary>
public sealed class LaserSkill : SpecialSkill
{
    public Template? laser;
    /// <summary>Where the beam is fixed, from the plane's centre.</summary>
    public Vector2 offset = new(-0.15f, 1);

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        if (laser != null) Instantiate(laser, Transform.Position + new Vector3(offset.X, offset.Y, 0), 0, Transform);
    }
}
