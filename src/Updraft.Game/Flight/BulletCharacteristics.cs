using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>What a bullet does on a hit and how long it lives; the shooter may add its bonus before the first frame.</summary>
public sealed class BulletCharacteristics : Behaviour
{
    public float damage = 40;
    public float lifetime = 1;

    public void AddDamage(float add) => damage += add;

    public void AddLifetime(float add) => lifetime += add;
}
