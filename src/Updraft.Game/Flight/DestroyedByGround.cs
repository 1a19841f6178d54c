using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Removes its object when it touches the ground.</summary>
public sealed class DestroyedByGround : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("ground")) Destroy(GameObject);
    }
}
