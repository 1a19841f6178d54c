namespace Updraft.Engine.Scenes;

/// <summary>
/// The behaviours waiting for their Start and the ones the frame calls, one list per callback, holding only
/// the behaviours whose type overrides it: a thousand objects without Update cost nothing per frame.
/// </summary>
sealed class FrameDispatch
{
    readonly List<Behaviour> pending_start = new();
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> fixed_updaters = new();
    readonly List<Behaviour> late_updaters = new();
    // Kept for arranging an object's behaviours, which happens whenever one of an ordered object's starts.
    readonly List<int> slots = new();
    readonly List<Behaviour> arranged = new();
    bool arrange_starts;

    /// <summary>Takes a behaviour that has just woken: it starts at the beginning of the next frame.</summary>
    public void QueueStart(Behaviour b)
    {
        if ((b.FrameNeeds & ~Behaviour.Needs.Pointer) != Behaviour.Needs.None)
        {
            pending_start.Add(b);
            arrange_starts |= UpdateOrder.Matters(b.GameObject);
        }
        else b.started = true;
    }

    public void RunStarts()
    {
        if (pending_start.Count == 0) return;
        var count = pending_start.Count;
        if (arrange_starts) ArrangeStarts(count);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var b = pending_start[i];
            if (b.IsDestroyed || b.IsDestroying) continue;
            if (!b.IsActiveAndEnabled) { pending_start[kept++] = b; continue; }
            b.started = true;
            var needs = b.FrameNeeds;
            var ordered = UpdateOrder.Matters(b.GameObject);
            if ((needs & Behaviour.Needs.Update) != 0) Join(updaters, b, ordered);
            if ((needs & Behaviour.Needs.FixedUpdate) != 0) Join(fixed_updaters, b, ordered);
            if ((needs & Behaviour.Needs.LateUpdate) != 0) Join(late_updaters, b, ordered);
            b.Call(Behaviour.Callback.Start);
        }
        // Behaviours woken during these Starts were appended after count: keep them for next frame.
        for (int i = count; i < pending_start.Count; i++) pending_start[kept++] = pending_start[i];
        pending_start.RemoveRange(kept, pending_start.Count - kept);
    }

    // The Starts of one frame follow the objects' own orders; those woken while they run wait for the next frame.
    void ArrangeStarts(int count)
    {
        arrange_starts = false;
        for (int i = 0; i < count; i++)
        {
            var o = pending_start[i].GameObject;
            if (!UpdateOrder.Matters(o)) continue;
            // Every one of the object's at once: the first of them stands at i, none before it.
            if (IndexOfFirst(o) == i) UpdateOrder.Arrange(pending_start, o, count, slots, arranged);
        }
    }

    int IndexOfFirst(SceneObject o)
    {
        for (int i = 0; i < pending_start.Count; i++)
            if (pending_start[i].GameObject == o) return i;
        return -1;
    }

    // One that joins a list late (added to its object at run time) goes in just ahead of the first of its
    // object's it must come before, so every other behaviour keeps its place.
    void Join(List<Behaviour> list, Behaviour b, bool ordered)
    {
        if (!ordered)
        {
            list.Add(b);
            return;
        }
        var at = list.Count;
        var type = b.GetType();
        for (int i = 0; i < list.Count && at == list.Count; i++)
            if (list[i].GameObject == b.GameObject && UpdateOrder.MustPrecede(type, list[i].GetType())) at = i;
        list.Insert(at, b);
        UpdateOrder.Arrange(list, b.GameObject, list.Count, slots, arranged);
    }

    public void RunFixedUpdate() => Run(fixed_updaters, Behaviour.Callback.FixedUpdate);
    public void RunUpdate() => Run(updaters, Behaviour.Callback.Update);
    public void RunLateUpdate() => Run(late_updaters, Behaviour.Callback.LateUpdate);

    static void Run(List<Behaviour> list, Behaviour.Callback cb)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled && b.started) b.Call(cb);
        }
    }

    public void DropDestroyed()
    {
        updaters.RemoveAll(static b => b.IsDestroyed);
        fixed_updaters.RemoveAll(static b => b.IsDestroyed);
        late_updaters.RemoveAll(static b => b.IsDestroyed);
    }

    public void Clear()
    {
        updaters.Clear();
        fixed_updaters.Clear();
        late_updaters.Clear();
        pending_start.Clear();
        arrange_starts = false;
    }
}
