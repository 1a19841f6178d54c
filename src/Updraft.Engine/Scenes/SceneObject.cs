/*
 * Holds one object's name, tag, active flag and components, while its parent and child links live
 * in its Transform. Outside a scene, changes are only recorded and nothing wakes. Once Scene.Add
 * has set Scene, a new tag goes to Scene.Retag, a new component to Scene.OnComponentAdded, and a
 * change of active flag or parent to Scene.RefreshActive. The scene then writes
 * CachedActiveInHierarchy, parents before children, and lookups read it through ActiveInHierarchy.
 */
using System.Diagnostics.CodeAnalysis;
namespace Updraft.Engine.Scenes;

/// <summary>
/// An object of a scene (or of a template, while it is not in any scene): a name, a tag,
/// an active flag, a transform, ordered children and components.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    string tag = "Untagged";
    bool activeSelf = true;
    /// <summary>
    /// The active state the scene last acted on. RefreshActive skips an object whose new state
    /// equals this, so setting it elsewhere would lose the OnEnable or OnDisable calls that go with
    /// the change.
    /// </summary>
    internal bool CachedActiveInHierarchy;

    public SceneObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= "Untagged";
            if (tag == value) return;
            var old = tag;
            // Stored before the scene is told, because the index reads the new tag from the object
            // and needs the old one passed in.
            tag = value;
            Scene?.Retag(this, old);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for a template's objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order in its scene, for the "first object with a tag" queries.</summary>
    internal long Sequence { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Stays false while Scene.Build is still running its builder, since activation waits until the
    /// builder returns.
    /// </summary>
    public bool ActiveInHierarchy => Scene != null && !IsDestroyed && CachedActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public SceneObject? Parent => Transform.Parent?.GameObject;

    public IEnumerable<SceneObject> Children => Transform.Children.Select(c => c.GameObject);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Set first, because RefreshActive works out the new state from this flag.
        activeSelf = value;
        if (Scene != null) Scene.RefreshActive(this);
    }

    /// <summary>
    /// Reads only the parent's cached state, not the whole chain, so a parent must be refreshed
    /// before its children. With an inactive root, a child whose own flag is true gets true
    /// &amp;&amp; false, and passes false on to its own children.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => activeSelf && (Parent == null || Parent.CachedActiveInHierarchy);

    internal void OnParentChanged()
    {
        if (Scene != null) Scene.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        // A non-public parameterless constructor is accepted; a type with no parameterless
        // constructor throws here.
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a freshly made component; in a scene its Awake (and OnEnable) run before this returns.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        // Owner and list entry come before the scene is told: OnComponentAdded reads the owner's
        // active state, and an Awake run from there can already find this component with
        // GetComponent.
        component.GameObject = this;
        ComponentList.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object in a scene hides its whole branch. Outside a scene active flags are
        // ignored, so a template's objects can be searched.
        if (!includeInactive && Scene != null && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && o.Scene != null && !o.ActiveInHierarchy)) return;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.GameObject, into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A child or descendant by a path of names ("Canvas/Text").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.GameObject;

    public bool CompareTag(string other) => tag == other;

    /// <summary>This object and every descendant, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets callbacks add or move children during the walk. It is taken only after the
        // caller has handled this object, so children added by its Awake are included.
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds this object and every descendant to <paramref name="into"/>, in the order of <see cref="SelfAndDescendants"/>.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        // Needs no copy of the children, unlike the lazy walk, because no caller's code runs
        // between the steps.
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectSelfAndDescendants(into);
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    public override string ToString() => $"{Name} ({tag})";
}
