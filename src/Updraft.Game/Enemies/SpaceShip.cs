using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A laser ship on the shared patrol, facing down. When the plane lines up with it it charges and fires a standing
/// beam straight down that stays where it appeared for the beam's lifetime. Its sensors are not fooled by stealth,
/// and it looks for the plane only once: without one it simply patrols.
/// </summary>
public sealed class SpaceShip : PatrolGunner
{
    /// <summary>The beam is drawn 19 units long, centred this far below the ship so it starts at the hull.</summary>
    public const float BeamOffset = 9.5f;

    public Template? laser;

    public SpaceShip() => lastDirection = 1;

    protected override void Start()
    {
        playerTr = Aim.FindPlane(this);
        tr = Transform;
        tr.LocalRotation = 180;
        startPosition = tr.Position;
        direction = 1;
    }

    protected override void Update() => Patrol();

    protected override void Fire()
    {
        var p = tr.Position;
        Aim.Fire(this, laser, new Vector3(p.X, p.Y - BeamOffset, p.Z), Vector3.Zero, rotation: 90);
    }
}
