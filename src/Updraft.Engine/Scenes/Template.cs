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

/// <summary>
/// Templates by name, shared by every scene of a host. A template named in another's fields (to be
/// spawned later) is handed out at once and loaded before the outermost load returns, so templates may
/// name each other, or themselves, and a fault in any of them still fails that load.
/// </summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Template>> lazy = new(StringComparer.Ordinal);
    // A template that failed to load fails the same way every time it is asked for, so each user of it
    // names the file at fault rather than "no template named".
    readonly Dictionary<string, System.Runtime.ExceptionServices.ExceptionDispatchInfo> failed = new(StringComparer.Ordinal);
    readonly HashSet<string> making = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> handedOut = new(StringComparer.Ordinal);
    readonly Queue<string> named = new();
    int depth;
    bool loadingNamed;

    public void Add(Template template) => templates[template.Name] = template;

    /// <summary>Registers a template made on first use (content files load this way, so a start-up touches only what it uses).</summary>
    public void AddLazy(string name, Func<Template> make) => lazy[name] = make;

    public bool Contains(string name) => templates.ContainsKey(name) || lazy.ContainsKey(name) || making.Contains(name) || failed.ContainsKey(name);

    /// <summary>True while the named template is being made: its prefab does not exist yet.</summary>
    public bool IsBeingMade(string name) => making.Contains(name);

    public Template Get(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        if (failed.TryGetValue(name, out var failure)) failure.Throw();
        if (!lazy.TryGetValue(name, out var make))
        {
            if (making.Contains(name))
                throw new InvalidOperationException($"template '{name}' is needed whole while it is still being made");
            throw new KeyNotFoundException($"no template named '{name}'");
        }
        lazy.Remove(name);
        making.Add(name);
        depth++;
        try
        {
            t = make();
            if (handedOut.Remove(name, out var early))
            {
                early.Finish(t.Prefab);
                t = early;
            }
            templates[name] = t;
        }
        catch (Exception e)
        {
            failed[name] = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            throw;
        }
        finally
        {
            making.Remove(name);
            depth--;
        }
        if (depth == 0) LoadNamed();
        return t;
    }

    /// <summary>
    /// The named template as a value to keep (a field that spawns it later). Outside a load this is
    /// <see cref="Get"/>; during one, a template not made yet is answered at once and made before the
    /// outermost load returns.
    /// </summary>
    public Template Reference(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        if (depth == 0) return Get(name);
        if (!Contains(name)) throw new KeyNotFoundException($"no template named '{name}'");
        if (!handedOut.TryGetValue(name, out var early))
        {
            handedOut[name] = early = new Template(name);
            if (!making.Contains(name)) named.Enqueue(name);
        }
        return early;
    }

    void LoadNamed()
    {
        if (loadingNamed) return;
        loadingNamed = true;
        try
        {
            while (named.TryDequeue(out var name))
                if (!templates.ContainsKey(name) && lazy.ContainsKey(name)) Get(name);
        }
        finally
        {
            loadingNamed = false;
        }
    }

    public bool TryGet(string name, out Template template)
    {
        if (Contains(name)) { template = Get(name); return true; }
        template = null!;
        return false;
    }

    public IEnumerable<string> Names => templates.Keys.Concat(lazy.Keys).Distinct();
}
