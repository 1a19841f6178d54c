using System.Numerics;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Scenes;

/// <summary>
/// The objects of one loaded level or menu, and the per-frame lists the host walks.
/// Creation and destruction take effect at fixed points of the frame: new behaviours start at the
/// beginning of the next frame, destroyed objects leave at the end of the current one.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    readonly Dictionary<string, List<SceneObject>> byTag = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> fixedUpdaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    readonly List<object> pendingDestroy = new();
    readonly List<(object target, float due)> timedDestroy = new();
    readonly Dictionary<Type, object> registries = new();
    long sequence;
    int loading;
    bool anyDestroyed;
    Physics2DWorld? physics;

    public Scene(string name, GameHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public GameHost Host { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>True while the scene is being torn down, so OnDestroy can tell leaving the scene from a death.</summary>
    public bool IsUnloading { get; private set; }

    public Physics2DWorld Physics => physics ??= new Physics2DWorld(this);
    internal Physics2DWorld? PhysicsIfCreated => physics;

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public IEnumerable<SceneObject> Roots => objects.Where(o => o.Parent == null && !o.IsDestroyed);

    // ---------- creation ----------

    /// <summary>Creates an empty object in this scene (optionally under a parent).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag != null) o.Tag = tag;
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        Add(o);
        return o;
    }

    /// <summary>
    /// Brings a detached object (and its children) into the scene. Outside a scene load its
    /// behaviours wake before this returns.
    /// </summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene == this) return root;
        if (root.Scene != null) throw new InvalidOperationException($"'{root.Name}' already belongs to scene '{root.Scene.Name}'");
        foreach (var o in root.SelfAndDescendants())
        {
            o.Scene = this;
            o.Sequence = sequence++;
            objects.Add(o);
            IndexTag(o);
        }
        if (loading == 0) Activate(root);
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Instantiate(template.Prefab, position, rotation, parent);

    public SceneObject Instantiate(Template template, Transform parent)
    {
        var copy = ObjectCloner.Clone(template.Prefab);
        copy.Transform.SetParent(parent, keepWorld: false);
        return Add(copy);
    }

    /// <summary>Spawns a deep copy of <paramref name="original"/> at a world position and rotation (degrees).</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        if (parent != null) copy.Transform.SetParent(parent, keepWorld: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Add(copy);
    }

    /// <summary>
    /// Builds the scene's initial objects with Awake held back, so that every Awake sees the
    /// whole scene, as it would for a scene loaded from content.
    /// </summary>
    public void Build(Action<Scene> build)
    {
        loading++;
        try
        {
            build(this);
        }
        finally
        {
            loading--;
        }
        if (loading == 0)
        {
            foreach (var root in objects.Where(o => o.Parent == null).ToArray())
                if (!root.IsDestroyed) Activate(root);
        }
    }

    void Activate(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            o.CachedActiveInHierarchy = o.ComputeActiveInHierarchy();
            if (!o.CachedActiveInHierarchy) continue;
            for (int i = 0; i < o.ComponentList.Count; i++)
                if (o.ComponentList[i] is Behaviour b) Wake(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (loading > 0 || c is not Behaviour b) return;
        if (b.GameObject.CachedActiveInHierarchy) Wake(b);
    }

    void Wake(Behaviour b)
    {
        if (b.IsDestroyed || b.IsDestroying) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Call(Behaviour.Callback.Awake);
            if ((b.FrameNeeds & ~Behaviour.Needs.Pointer) != Behaviour.Needs.None) pendingStart.Add(b);
            else b.Started = true;
        }
        RefreshEnabled(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        var want = b.EnabledFlag && b.GameObject.CachedActiveInHierarchy && !b.IsDestroyed && !b.GameObject.IsDestroyed;
        if (want && !b.EnableCalled)
        {
            b.EnableCalled = true;
            b.Activated();
            b.Call(Behaviour.Callback.OnEnable);
        }
        else if (!want && b.EnableCalled)
        {
            b.EnableCalled = false;
            b.Call(Behaviour.Callback.OnDisable);
            b.Deactivated();
        }
    }

    internal void RefreshActive(SceneObject root)
    {
        if (loading > 0) return;
        foreach (var o in root.SelfAndDescendants())
        {
            var now = o.ComputeActiveInHierarchy() && !o.IsDestroyed;
            if (now == o.CachedActiveInHierarchy) continue;
            o.CachedActiveInHierarchy = now;
            for (int i = 0; i < o.ComponentList.Count; i++)
            {
                if (o.ComponentList[i] is not Behaviour b) continue;
                if (now) Wake(b);
                else if (b.Awoken) RefreshEnabled(b);
            }
        }
    }

    // ---------- queries ----------

    /// <summary>The first active object with this name (or path "Root/Child"), in creation order.</summary>
    public SceneObject? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            var root = Find(name[..slash]);
            var found = root?.Find(name[(slash + 1)..]);
            return found != null && found.ActiveInHierarchy ? found : null;
        }
        foreach (var o in objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public SceneObject[] FindObjectsWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        var result = new List<SceneObject>(list.Count);
        foreach (var o in list)
            if (o.ActiveInHierarchy) result.Add(o);
        return result.ToArray();
    }

    /// <summary>Allocation-free walk over the active objects with a tag, for per-frame searches.</summary>
    public void ForEachWithTag(string tag, Action<SceneObject> visit)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) visit(list[i]);
    }

    public IReadOnlyList<SceneObject> TaggedIncludingInactive(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    void IndexTag(SceneObject o)
    {
        if (!byTag.TryGetValue(o.Tag, out var list)) byTag[o.Tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void Retag(SceneObject o, string old)
    {
        if (byTag.TryGetValue(old, out var previous)) previous.Remove(o);
        if (!byTag.TryGetValue(o.Tag, out var list)) byTag[o.Tag] = list = new List<SceneObject>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > o.Sequence) i--;
        list.Insert(i, o);
    }

    // ---------- registries for engine subsystems ----------

    /// <summary>The active engine components of one kind (renderers, cameras, canvases...), in activation order.</summary>
    public IReadOnlyList<T> Active<T>() where T : class => Registry<T>();

    internal List<T> Registry<T>() where T : class
    {
        if (!registries.TryGetValue(typeof(T), out var list)) registries[typeof(T)] = list = new List<T>();
        return (List<T>)list;
    }

    internal void Register<T>(T item) where T : class => Registry<T>().Add(item);
    internal void Unregister<T>(T item) where T : class => Registry<T>().Remove(item);

    // ---------- destruction ----------

    public void Destroy(SceneObject? target, float delay = 0, Behaviour? by = null)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { timedDestroy.Add((target, Host.Clock.Time + delay)); return; }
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

    public void Destroy(Component? target, float delay = 0, Behaviour? by = null)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { timedDestroy.Add((target, Host.Clock.Time + delay)); return; }
        if (target.IsDestroying) return;
        target.IsDestroying = true;
        pendingDestroy.Add(target);
    }

    internal void ProcessDestroyed()
    {
        if (timedDestroy.Count > 0)
        {
            var now = Host.Clock.Time;
            for (int i = 0; i < timedDestroy.Count; i++)
            {
                var (target, due) = timedDestroy[i];
                if (due > now) continue;
                if (target is SceneObject o) Destroy(o); else Destroy((Component)target);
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

    void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        // Lists kept for reuse rather than fresh copies: objects die every frame (bullets, explosions), and
        // a callback below may tear down another object before this one is done.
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
                if (byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
            }
        }
        finally
        {
            Return(objectLists, all);
            Return(componentLists, components);
        }
    }

    readonly Stack<List<SceneObject>> objectLists = new();
    readonly Stack<List<Component>> componentLists = new();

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
        Host.Scheduler.Forget(b);
    }

    // ---------- the frame ----------

    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var count = pendingStart.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.IsDestroying) continue;
            if (!b.IsActiveAndEnabled) { pendingStart[kept++] = b; continue; }
            b.Started = true;
            var needs = b.FrameNeeds;
            if ((needs & Behaviour.Needs.Update) != 0) updaters.Add(b);
            if ((needs & Behaviour.Needs.FixedUpdate) != 0) fixedUpdaters.Add(b);
            if ((needs & Behaviour.Needs.LateUpdate) != 0) lateUpdaters.Add(b);
            b.Call(Behaviour.Callback.Start);
        }
        // Behaviours woken during these Starts were appended after count: keep them for next frame.
        for (int i = count; i < pendingStart.Count; i++) pendingStart[kept++] = pendingStart[i];
        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    internal void RunFixedUpdate() => Run(fixedUpdaters, Behaviour.Callback.FixedUpdate);
    internal void RunUpdate() => Run(updaters, Behaviour.Callback.Update);
    internal void RunLateUpdate() => Run(lateUpdaters, Behaviour.Callback.LateUpdate);

    static void Run(List<Behaviour> list, Behaviour.Callback cb)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled && b.Started) b.Call(cb);
        }
    }

    internal void Compact()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    internal void CallApplicationQuit()
    {
        foreach (var o in objects.ToArray())
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed) b.Call(Behaviour.Callback.OnApplicationQuit);
    }

    /// <summary>Tears the scene down: every object is disabled and destroyed with its callbacks.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloading = true;
        foreach (var o in objects.Where(o => o.Parent == null).ToArray()) DestroyNow(o);
        pendingDestroy.Clear();
        timedDestroy.Clear();
        objects.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        pendingStart.Clear();
        physics?.Dispose();
        IsUnloading = false;
        IsUnloaded = true;
    }
}
