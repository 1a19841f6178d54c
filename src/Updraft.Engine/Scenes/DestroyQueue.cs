namespace Updraft.Engine.Scenes;

/// <summary>
/// What a scene was asked to destroy, and the teardown itself: an object marked during a frame stays in
/// place, still answering queries, until the end of the frame, so no callback finds half an object.
/// </summary>
sealed class DestroyQueue
{
    readonly Scene scene;
    readonly TagIndex tags;
    readonly List<object> pendingDestroy = new();
    readonly List<(object target, float due)> timedDestroy = new();
    // Lists kept for reuse rather than fresh copies: objects die every frame (bullets, explosions), and
    // a callback below may tear down another object before this one is done.
    readonly Stack<List<SceneObject>> objectLists = new();
    readonly Stack<List<Component>> componentLists = new();
    bool anyDestroyed;

    public DestroyQueue(Scene scene, TagIndex tags)
    {
        this.scene = scene;
        this.tags = tags;
    }

    public void Destroy(SceneObject? target, float delay)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { timedDestroy.Add((target, scene.Host.Clock.Time + delay)); return; }
        if (target.IsDestroying) return;
        MarkDestroying(target);
        pendingDestroy.Add(target);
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
        if (delay > 0) { timedDestroy.Add((target, scene.Host.Clock.Time + delay)); return; }
        if (target.IsDestroying) return;
        target.IsDestroying = true;
        pendingDestroy.Add(target);
    }

    /// <summary>Whether anything left since the last call, so the scene's lists need compacting.</summary>
    public bool TakeAnyDestroyed()
    {
        var any = anyDestroyed;
        anyDestroyed = false;
        return any;
    }

    public void ProcessDestroyed()
    {
        if (timedDestroy.Count > 0)
        {
            var now = scene.Host.Clock.Time;
            for (int i = 0; i < timedDestroy.Count; i++)
            {
                var (target, due) = timedDestroy[i];
                if (due > now) continue;
                if (target is SceneObject o) Destroy(o, 0); else Destroy((Component)target, 0);
                timedDestroy.RemoveAt(i--);
            }
        }
        if (pendingDestroy.Count == 0) return;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        pendingDestroy.Clear();
        anyDestroyed = true;
    }

    /// <summary>Forgets what was still due: the scene is going away with everything in it.</summary>
    public void Clear()
    {
        pendingDestroy.Clear();
        timedDestroy.Clear();
    }

    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = Rent(objectLists);
        var components = Rent(componentLists);
        try
        {
            root.CollectSelfAndDescendants(all);
            foreach (var o in all)
            {
                components.Clear();
                components.AddRange(o.ComponentList);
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
                o.CachedActiveInHierarchy = false;
                tags.Remove(o);
            }
        }
        finally
        {
            Return(objectLists, all);
            Return(componentLists, components);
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
        if (b.EnableCalled)
        {
            b.EnableCalled = false;
            b.Call(Behaviour.Callback.OnDisable);
            b.Deactivated();
        }
        if (b.Awoken) b.Call(Behaviour.Callback.OnDestroy);
        scene.Host.Scheduler.Forget(b);
    }
}
