using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Skills;

namespace Updraft.Game.Enemies;

/// <summary>What every gun on the ground shares: finding the plane, seeing it hidden, and firing at it.</summary>
static class Aim
{
    public const string PlayerTag = "player";
    public const string EnemyTag = "enemy";

    public static Transform? FindPlane(Behaviour by) => by.FindWithTag(PlayerTag)?.Transform;

    /// <summary>A plane in stealth carries the mode as a behaviour for as long as it lasts.</summary>
    public static bool Hidden(Transform plane) => plane.GameObject.GetComponent<StealthMode>() != null;

    /// <summary>Spawns an enemy bullet that flies along <paramref name="direction"/>; its own side's objects let it through.</summary>
    public static SceneObject? Fire(Behaviour by, Template? bullet, Vector3 at, Vector3 direction, float rotation = 0)
    {
        if (bullet == null) return null;
        var shot = by.Instantiate(bullet, at, rotation);
        var script = shot.GetComponent<BulletScript>();
        if (script != null)
        {
            script.setOwner(EnemyTag);
            script.setDirection(direction);
        }
        return shot;
    }

    public static void Sound(Behaviour by, Template? sound, Vector3 at)
    {
        if (sound != null) by.Instantiate(sound, at);
    }
}
