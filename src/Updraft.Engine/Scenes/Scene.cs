using System.Numerics;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Scenes;

/// <summary>
/// The objects of one loaded level or menu, and the per-frame lists the host walks.
/// Creation and destruction take effect at fixed points of the frame: new behaviours start at the
/// beginning of the next frame, destroyed objects leave at the end of the current one.
/// The scene keeps the objects and wakes them; the tag index, the engine registries, the frame's
/// callback lists and the destroy queue each keep their own part.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    readonly TagIndex tags = new();
    readonly ComponentRegistries registries = new();
    readonly FrameDispatch frame = new();
    readonly DestroyQueue destroys;
    long sequence;
    int loading;
    Physics2DWorld? physics;

    public Scene(string name, GameHost host)
    {
        Name = name;
        Host = host;
        destroys = new DestroyQueue(this, tags);
    }

    public string Name { get; }
    public GameHost Host { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>True while the scene is being torn down, so OnDestroy can tell leaving the scene from a death.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>
    /// Created at first use; PhysicsIfCreated lets engine code look without causing that.
    /// </summary>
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
            tags.Add(o);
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
        // Nested builds count 1, 2, 1, 0, so waking happens once, when the outermost one ends.
        loading++;
        try
        {
            build(this);
        }
        finally
        {
            // Restored even if the callback throws; otherwise later objects would not wake. The
            // exception then skips the activation below.
            loading--;
        }
        if (loading == 0)
        {
            // A snapshot, because an Awake may add objects; those wake through their own Add now
            // that loading is zero. Roots from before the build are visited again, which Wake
            // tolerates.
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
            frame.QueueStart(b);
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
        // "Root/Child/Gun" splits at index 4: Root is searched for here and "Child/Gun" is handed
        // to that object's Find. A slash at index 0 leaves the text as a plain name.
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

    public SceneObject? FindWithTag(string tag) => tags.FirstActive(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public SceneObject[] FindObjectsWithTag(string tag) => tags.AllActive(tag);

    /// <summary>Allocation-free walk over the active objects with a tag, for per-frame searches.</summary>
    public void ForEachWithTag(string tag, Action<SceneObject> visit) => tags.ForEachActive(tag, visit);

    public IReadOnlyList<SceneObject> TaggedIncludingInactive(string tag) => tags.All(tag);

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

    internal void Retag(SceneObject o, string old) => tags.Retag(o, old);

    // ---------- registries for engine subsystems ----------

    /// <summary>The active engine components of one kind (renderers, cameras, canvases...), in activation order.</summary>
    public IReadOnlyList<T> Active<T>() where T : class => registries.Of<T>();

    internal void Register<T>(T item) where T : class => registries.Add(item);
    internal void Unregister<T>(T item) where T : class => registries.Remove(item);

    // ---------- destruction ----------

    public void Destroy(SceneObject? target, float delay = 0, Behaviour? by = null) => destroys.Destroy(target, delay);

    public void Destroy(Component? target, float delay = 0, Behaviour? by = null) => destroys.Destroy(target, delay);

    internal void ProcessDestroyed() => destroys.ProcessDestroyed();

    // ---------- the frame ----------

    internal void RunStarts() => frame.RunStarts();
    internal void RunFixedUpdate() => frame.RunFixedUpdate();
    internal void RunUpdate() => frame.RunUpdate();
    internal void RunLateUpdate() => frame.RunLateUpdate();

    /// <summary>Drops what left this frame from the store and the frame's lists, once, after the teardown.</summary>
    internal void Compact()
    {
        if (!destroys.TakeAnyDestroyed()) return;
        objects.RemoveAll(static o => o.IsDestroyed);
        frame.DropDestroyed();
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
        foreach (var o in objects.Where(o => o.Parent == null).ToArray()) destroys.DestroyNow(o);
        destroys.Clear();
        objects.Clear();
        frame.Clear();
        physics?.Dispose();
        IsUnloading = false;
        IsUnloaded = true;
    }
}
