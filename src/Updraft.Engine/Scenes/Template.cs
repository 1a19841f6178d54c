namespace Updraft.Engine.Scenes;

/// <summary>
/// An object template: a stored scene object (with children) that is spawned at run time.
/// Spawning deep-copies it, so no two spawned objects share a collection or a record; a template
/// holding a mutable value the cloner cannot copy is refused when it is made, not when it spawns.
/// </summary>
public sealed class Template : ISharedAsset
{
    SceneObject? prefab;

    public Template(string name, SceneObject prefab)
    {
        Name = name;
        this.prefab = prefab;
        if (prefab.Scene != null) throw new ArgumentException($"template '{name}' must be built outside any scene", nameof(prefab));
        if (ObjectCloner.FindUncopyable(prefab) is var (where, problem))
            throw new ArgumentException($"template '{name}': {where}: {problem}", nameof(prefab));
    }

    // A template handed out while it is still being made, so templates may name each other (a
    // section of level whose fields list the sections that may follow it, itself among them).
    internal Template(string name) => Name = name;

    internal void Finish(SceneObject made) => prefab = made;

    /// <summary>Builds the prefab once with code; handy for tests and generated content.</summary>
    public static Template Build(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        return new Template(name, root);
    }

    public string Name { get; }

    public SceneObject Prefab => prefab ?? throw new InvalidOperationException($"template '{Name}' was named while it was being made and never finished loading");

    public override string ToString() => $"@{Name}";
}

/// <summary>Templates by name, shared by every scene of a host.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Template>> lazy = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template?> making = new(StringComparer.Ordinal);

    public void Add(Template template) => templates[template.Name] = template;

    /// <summary>Registers a template made on first use (content files load this way, so a start-up touches only what it uses).</summary>
    public void AddLazy(string name, Func<Template> make) => lazy[name] = make;

    public bool Contains(string name) => templates.ContainsKey(name) || lazy.ContainsKey(name) || making.ContainsKey(name);

    /// <summary>True while the named template is being made: its prefab does not exist yet.</summary>
    public bool IsBeingMade(string name) => making.ContainsKey(name);

    public Template Get(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        if (lazy.TryGetValue(name, out var make))
        {
            lazy.Remove(name);
            making[name] = null;
            try
            {
                t = make();
                if (making[name] is { } early)
                {
                    early.Finish(t.Prefab);
                    t = early;
                }
            }
            finally
            {
                making.Remove(name);
            }
            templates[name] = t;
            return t;
        }
        if (making.ContainsKey(name))
            throw new InvalidOperationException($"template '{name}' is needed whole while it is still being made");
        throw new KeyNotFoundException($"no template named '{name}'");
    }

    /// <summary>
    /// The named template as a value to keep (a field that spawns it later): like <see cref="Get"/>, except
    /// that a template still being made is answered at once and finished when it is, so templates may
    /// name each other, or themselves, in their fields.
    /// </summary>
    public Template Reference(string name)
    {
        if (making.TryGetValue(name, out var early)) return early ?? (making[name] = new Template(name));
        return Get(name);
    }

    public bool TryGet(string name, out Template template)
    {
        if (Contains(name)) { template = Get(name); return true; }
        template = null!;
        return false;
    }

    public IEnumerable<string> Names => templates.Keys.Concat(lazy.Keys).Distinct();
}
