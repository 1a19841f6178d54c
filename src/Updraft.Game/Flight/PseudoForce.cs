using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>
/// A push that fades from full strength to nothing over its lifetime. The displacement is per frame,
/// not per second, so content picks small forces.
/// </summary>
public sealed class PseudoForce : Behaviour
{
    public Vector3 normal_force;
    public float lifetime = 1;
    public float timer;

    public void SetLifetime(float newLifetime) => lifetime = newLifetime;

    public void SetNormalForce(Vector3 force) => normal_force = force;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        // A push with no duration has no strength to fade: it ends without moving the plane.
        if (lifetime > 0) Transform.Position += normal_force * (1 - MathF.Sqrt(timer / lifetime));
        if (lifetime <= timer) Destroy(this);
    }
}
