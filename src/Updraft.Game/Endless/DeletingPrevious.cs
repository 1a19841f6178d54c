using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// A trigger inside a section (a child of a child of its root): when the plane's trigger reaches it,
/// the section below is removed, out of sight by then, and the trigger removes itself.
/// </summary>
public sealed class DeletingPrevious : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(GenerationTrigger.PlayerTriggerTag) || GameObject.IsDestroying) return;
        var chunk = GameObject.Parent?.Parent?.GetComponent<Chunk>();
        if (chunk != null)
        {
            Destroy(chunk.previousChunk);
            chunk.previousChunk = null;
        }
        Destroy(GameObject);
    }
}
