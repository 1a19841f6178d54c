namespace Updraft.Engine.Scenes;

/// <summary>
/// What a scene was asked to destroy, and the teardown itself: an object marked during a frame stays in
/// place, still answering queries, until the end of the frame, so no callback finds half an object.
/// </summary>
sealed class DestroyQueue
{
    readonly Scene scene;
    readonly TagIndex tags;
    readonly List<object> pending_destroy = new();
    readonly List<(object target, float due)> timed_destroy = new();
    // Lists kept for reuse rather than fresh copies: objects die every frame (bullets, explosions), and
    // a callback below may tear down another object before this one is done.
    readonly Stack<List<SceneObject>> object_lists = new();
    readonly Stack<List<Component>> component_lists = new();
    bool any_destroyed;

    public DestroyQueue(Scene scene, TagIndex tags)
    {
        this.scene = scene;
        this.tags = tags;
    }

    public void Destroy(SceneObject? target, float delay)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { timed_destroy.Add((target, scene.Host.Clock.Time + delay)); return; }
        if (target.IsDestroying) return;
        MarkDestroying(target);
        pending_destroy.Add(target);
    }

    static void MarkDestroying(SceneObject o)
    {
        o.IsDestroying = true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroying(children[i].GameObject);
    }

    public void Destroy(Component? target, float delay)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { timed_destroy.Add((target, scene.Host.Clock.Time + delay)); return; }
        if (target.IsDestroying) return;
        target.IsDestroying = true;
        pending_destroy.Add(target);
    }

    /// <summary>Whether anything left since the last call, so the scene's lists need compacting.</summary>
    public bool TakeAnyDestroyed()
    {
        var any = any_destroyed;
        any_destroyed = false;
        return any;
    }

    public void ProcessDestroyed()
    {
        if (timed_destroy.Count > 0)
        {
            var now = scene.Host.Clock.Time;
            for (int i = 0; i < timed_destroy.Count; i++)
            {
                var (target, due) = timed_destroy[i];
                if (due > now) continue;
                if (target is SceneObject o) Destroy(o, 0); else Destroy((Component)target, 0);
                timed_destroy.RemoveAt(i--);
            }
        }
        if (pending_destroy.Count == 0) return;
        for (int i = 0; i < pending_destroy.Count; i++)
        {
            switch (pending_destroy[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        pending_destroy.Clear();
        any_destroyed = true;
    }

    /// <summary>Forgets what was still due: the scene is going away with everything in it.</summary>
    public void Clear()
    {
        pending_destroy.Clear();
        timed_destroy.Clear();
    }

    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = Rent(object_lists);
        var components = Rent(component_lists);
        try
        {
            root.CollectSelfAndDescendants(all);
            foreach (var o in all)
            {
                components.Clear();
                components.AddRange(o.components);
                foreach (var c in components)
                {
                    if (c is Behaviour b) Teardown(b);
                    c.IsDestroyed = true;
                }
            }
            root.Transform.Parent?.DetachChild(root.Transform);
            foreach (var o in all)
            {
                o.IsDestroyed = true;
                o.active_in_hierarchy = false;
                tags.Remove(o);
            }
        }
        finally
        {
            Return(object_lists, all);
            Return(component_lists, components);
        }
    }

    static List<T> Rent<T>(Stack<List<T>> pool) => pool.TryPop(out var list) ? list : new List<T>();

    static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Teardown(b);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    void Teardown(Behaviour b)
    {
        if (b.enable_called)
        {
            b.enable_called = false;
            b.Call(Behaviour.Callback.OnDisable);
            b.Deactivated();
        }
        if (b.awoken) b.Call(Behaviour.Callback.OnDestroy);
        scene.Host.Scheduler.Forget(b);
    }
}
