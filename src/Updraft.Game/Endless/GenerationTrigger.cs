using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// A trigger inside a section (a child of a child of its root): when the plane's trigger reaches it,
/// the next section is spawned on top, from a template of <see cref="chunks"/> other than the current
/// section's, and the trigger removes itself so each section spawns its successor once.
/// </summary>
public sealed class GenerationTrigger : Behaviour, IBoundedContent
{
    /// <summary>How far above the trigger the next section may be put.</summary>
    public const float MaxOffset = CorridorBanks.MaxHeight;

    public const string PlayerTriggerTag = "PlayerTrigger";

    public Vector3 offset;
    public List<Template> chunks = new();

    public (string field, string problem)? FieldOutOfBounds() =>
        !(offset.Length() <= MaxOffset) ? (nameof(offset), $"{offset} is further than {MaxOffset} units") : null;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(PlayerTriggerTag) || GameObject.IsDestroying) return;
        Destroy(GameObject);
        var current = GameObject.Parent?.Parent?.GetComponent<Chunk>();
        if (current == null)
        {
            Log.Write($"GenerationTrigger '{Name}' is not two levels below a Chunk: no section follows");
            return;
        }
        var picked = PickIndex(current.GetIndex());
        if (picked < 0)
        {
            Log.Write($"GenerationTrigger '{Name}' lists no chunk templates: no section follows");
            return;
        }
        var next = Instantiate(chunks[picked], Transform.Position + offset, 0);
        var chunk = next.GetComponent<Chunk>();
        if (chunk == null)
        {
            Log.Write($"chunk template '{chunks[picked].Name}' has no Chunk on its root");
            return;
        }
        chunk.previousChunk = current.GameObject;
        chunk.SetIndex(picked);
    }

    /// <summary>
    /// A uniformly drawn index of <see cref="chunks"/> other than <paramref name="current"/>, drawn again
    /// until it differs; a list with nothing else to offer gives its one template again, and an empty
    /// list gives −1.
    /// </summary>
    public int PickIndex(int current)
    {
        var count = chunks.Count;
        if (count <= 1) return count - 1;
        int picked;
        do picked = Random.Range(0, count);
        while (picked == current);
        return picked;
    }
}
