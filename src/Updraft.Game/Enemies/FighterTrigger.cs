using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>Releases a squadron <see cref="yOffset"/> above or below itself when the plane's trigger reaches it, once.</summary>
public sealed class FighterTrigger : Behaviour
{
    public Template? fighters;
    public float yOffset = -15;

    bool fired;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (fired || !other.CompareTag("PlayerTrigger")) return;
        fired = true;
        var p = Transform.Position;
        if (fighters != null) Instantiate(fighters, new Vector3(p.X, p.Y + yOffset, p.Z));
        Destroy(GameObject);
    }
}
