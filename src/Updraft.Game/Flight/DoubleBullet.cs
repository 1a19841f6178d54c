/*
 * Fires one volley of two bullets, half a unit left and right of the plane, per reload.
 */
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Two bullets side by side.</summary>
public class DoubleBullet : StandartWeapon
{
    public override void Shoot(Template? bullet, Template? sound)
    {
        if (!ready) return;
        Volley(bullet, sound, -0.5f, 0.5f);
    }
}
