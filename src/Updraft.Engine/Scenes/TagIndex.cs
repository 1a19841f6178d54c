/*
 * Keeps one list per tag, ordered by SceneObject.Sequence, so a query walks a single list instead
 * of the whole scene. Scene.Add appends new objects and Retag moves them; inactive ones stay
 * listed and are filtered out when a query runs.
 */
namespace Updraft.Engine.Scenes;

/// <summary>
/// A scene's objects by tag, each list in creation order, so "the first object with this tag" is the same
/// object on every run whatever order the tags were set in.
/// </summary>
sealed class TagIndex
{
    readonly Dictionary<string, List<SceneObject>> byTag = new();

    /// <summary>
    /// Appending keeps the order because Scene.Add gives the object the next sequence number just
    /// before this call.
    /// </summary>
    public void Add(SceneObject o) => ListFor(o.Tag).Add(o);

    public void Remove(SceneObject o)
    {
        if (byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }

    public void Retag(SceneObject o, string old)
    {
        if (byTag.TryGetValue(old, out var previous)) previous.Remove(o);
        var list = ListFor(o.Tag);
        // Scans from the end for the object's place: with 2, 5, 9 listed and 7 arriving, i stops
        // at 2 and the list becomes 2, 5, 7, 9.
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > o.Sequence) i--;
        list.Insert(i, o);
    }

    public SceneObject? FirstActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject[] AllActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        var result = new List<SceneObject>(list.Count);
        foreach (var o in list)
            if (o.ActiveInHierarchy) result.Add(o);
        return result.ToArray();
    }

    public void ForEachActive(string tag, Action<SceneObject> visit)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        // Indexing lets visit spawn objects with this tag, where a foreach would throw.
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) visit(list[i]);
    }

    public IReadOnlyList<SceneObject> All(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    List<SceneObject> ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>();
        return list;
    }
}
