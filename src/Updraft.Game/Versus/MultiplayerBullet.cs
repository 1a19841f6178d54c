using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Versus;

/// <summary>A bullet of the local race: any competitor it touches is destroyed (and revived at its checkpoint); the bullet flies on.</summary>
public sealed class MultiplayerBullet : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(MultiplayerManager.CompetitorTag)) Destroy(other.GameObject);
    }
}
