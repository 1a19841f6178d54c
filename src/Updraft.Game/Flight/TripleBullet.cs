using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Three bullets: one straight ahead and one to each side.</summary>
public class TripleBullet : DoubleBullet
{
    public override void Shoot(Template? bullet, Template? sound)
    {
        if (!ready) return;
        Volley(bullet, sound, -0.7f, 0, 0.7f);
    }
}
