namespace Updraft.Engine.Scenes;

/// <summary>
/// The behaviours waiting for their Start and the ones the frame calls, one list per callback, holding only
/// the behaviours whose type overrides it: a thousand objects without Update cost nothing per frame.
/// </summary>
sealed class FrameDispatch
{
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> fixedUpdaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    // Kept for arranging an object's behaviours, which happens whenever one of an ordered object's starts.
    readonly List<int> slots = new();
    readonly List<Behaviour> arranged = new();
    bool arrangeStarts;

    /// <summary>Takes a behaviour that has just woken: it starts at the beginning of the next frame.</summary>
    public void QueueStart(Behaviour b)
    {
        if ((b.FrameNeeds & ~Behaviour.Needs.Pointer) != Behaviour.Needs.None)
        {
            pendingStart.Add(b);
            arrangeStarts |= UpdateOrder.Matters(b.GameObject);
        }
        else b.Started = true;
    }

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var count = pendingStart.Count;
        if (arrangeStarts) ArrangeStarts(count);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.IsDestroying) continue;
            if (!b.IsActiveAndEnabled) { pendingStart[kept++] = b; continue; }
            b.Started = true;
            var needs = b.FrameNeeds;
            var ordered = UpdateOrder.Matters(b.GameObject);
            if ((needs & Behaviour.Needs.Update) != 0) Join(updaters, b, ordered);
            if ((needs & Behaviour.Needs.FixedUpdate) != 0) Join(fixedUpdaters, b, ordered);
            if ((needs & Behaviour.Needs.LateUpdate) != 0) Join(lateUpdaters, b, ordered);
            b.Call(Behaviour.Callback.Start);
        }
        // Behaviours woken during these Starts were appended after count: keep them for next frame.
        for (int i = count; i < pendingStart.Count; i++) pendingStart[kept++] = pendingStart[i];
        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    // The Starts of one frame follow the objects' own orders; those woken while they run wait for the next frame.
    void ArrangeStarts(int count)
    {
        arrangeStarts = false;
        for (int i = 0; i < count; i++)
        {
            var o = pendingStart[i].GameObject;
            if (!UpdateOrder.Matters(o)) continue;
            // Every one of the object's at once: the first of them stands at i, none before it.
            if (IndexOfFirst(o) == i) UpdateOrder.Arrange(pendingStart, o, count, slots, arranged);
        }
    }

    int IndexOfFirst(SceneObject o)
    {
        for (int i = 0; i < pendingStart.Count; i++)
            if (pendingStart[i].GameObject == o) return i;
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

    public void RunFixedUpdate() => Run(fixedUpdaters, Behaviour.Callback.FixedUpdate);
    public void RunUpdate() => Run(updaters, Behaviour.Callback.Update);
    public void RunLateUpdate() => Run(lateUpdaters, Behaviour.Callback.LateUpdate);

    static void Run(List<Behaviour> list, Behaviour.Callback cb)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled && b.Started) b.Call(cb);
        }
    }

    public void DropDestroyed()
    {
        updaters.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    public void Clear()
    {
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        pendingStart.Clear();
        arrangeStarts = false;
    }
}
