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

    /// <summary>Takes a behaviour that has just woken: it starts at the beginning of the next frame.</summary>
    public void QueueStart(Behaviour b)
    {
        if ((b.FrameNeeds & ~Behaviour.Needs.Pointer) != Behaviour.Needs.None) pending_start.Add(b);
        else b.started = true;
    }

    public void RunStarts()
    {
        if (pending_start.Count == 0) return;
        var count = pending_start.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var b = pending_start[i];
            if (b.IsDestroyed || b.IsDestroying) continue;
            if (!b.IsActiveAndEnabled) { pending_start[kept++] = b; continue; }
            b.started = true;
            var needs = b.FrameNeeds;
            if ((needs & Behaviour.Needs.Update) != 0) updaters.Add(b);
            if ((needs & Behaviour.Needs.FixedUpdate) != 0) fixed_updaters.Add(b);
            if ((needs & Behaviour.Needs.LateUpdate) != 0) late_updaters.Add(b);
            b.Call(Behaviour.Callback.Start);
        }
        // Behaviours woken during these Starts were appended after count: keep them for next frame.
        for (int i = count; i < pending_start.Count; i++) pending_start[kept++] = pending_start[i];
        pending_start.RemoveRange(kept, pending_start.Count - kept);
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
    }
}
