using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>A bullet that shoves the plane aside along its flight when it hits.</summary>
public sealed class PushingBullet : Behaviour
{
    public float lifetime = 1;
    public float force = 1000;

    public void PushPlayer()
    {
        var plane = FindWithTag("player");
        var bullet = GetComponent<BulletScript>();
        if (plane == null || bullet == null) return;
        var push = plane.GetComponent<PseudoForce>();
        // One that is already finishing this frame cannot carry the new push.
        if (push == null || push.IsDestroying) push = plane.AddComponent<PseudoForce>();
        push.SetNormalForce(force * bullet.getDirection());
        push.SetLifetime(lifetime);
    }
}
