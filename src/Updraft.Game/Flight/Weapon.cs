using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Something the plane fires through; ready again once its reload time has passed since the last shot.</summary>
public abstract class Weapon : Behaviour
{
    public float timer;
    public float reload_time = 0.5f;
    public bool ready = true;

    public abstract void Shoot(Template? bullet, Template? sound);
}
