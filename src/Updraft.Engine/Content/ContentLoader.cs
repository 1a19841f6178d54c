using System.Reflection;
using System.Text.Json;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>
/// Reads templates (<c>templates/**/*.json</c>, one template a file, named after the file) and scenes
/// (<c>scenes/**/*.json</c>, named by their "name" or their file) into a host.
/// <para>An object is written as <c>{ "name", "tag", "active", "position", "rotation", "scale",
/// "template": "@Base", "components": [ { "type": "ShortName", field: value… } ], "children": [ … ] }</c>.
/// With "template" the object starts as a copy of that template; a component entry whose type the copy
/// already has sets fields on it, and a child entry names a child the copy already has and changes it;
/// a child the template lacks is added only with <c>"add": true</c>, so a misspelt name fails at load
/// (naming file and path) instead of adding a second child beside the one it meant.
/// Fields bind by their own name (engine properties also case-insensitively); a field that does not
/// exist, or a value of the wrong kind, fails naming the file and the field. A component's own field
/// called <c>type</c> (an image's fill type) is written "Type", since "type" names the component.
/// Button and control calls (<c>"onClick": [ { "target", "component", "method", "argument" } ]</c>) are
/// resolved once every object of the file exists, and a template whose components hold a value spawning
/// could not copy is refused; both fail naming the file and the path, like a wrong field.</para>
/// <para>The order of an object's components is not the order its behaviours run in where one declares it
/// runs before another (<see cref="RunsBeforeAttribute"/>); an object whose behaviours each ask to come
/// first fails at load, naming the file and the object.</para>
/// </summary>
public sealed class ContentLoader
{
    static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    readonly GameHost host;
    readonly HashSet<string> templatesInProgress = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> sceneFiles = new(StringComparer.Ordinal);
    // The objects of the file being read that came from a template's copy: their child entries change
    // children the template has, or say they add one. Kept only while a file is being read.
    readonly HashSet<SceneObject> copied = new(ReferenceEqualityComparer.Instance);
    int filesReading;

    public ContentLoader(GameHost host, params Assembly[] componentAssemblies)
    {
        this.host = host;
        foreach (var a in componentAssemblies) Types.AddAssembly(a);
    }

    public ComponentTypes Types { get; } = new();

    public IReadOnlyDictionary<string, string> TemplateFiles => templateFiles;
    public IReadOnlyDictionary<string, string> SceneFiles => sceneFiles;

    /// <summary>
    /// Files <see cref="AddDirectory"/> could not register (a scene that is not JSON, a name taken twice); a scene
    /// among them is registered under its file's name and fails with the same reason when opened.
    /// </summary>
    public IReadOnlyList<ContentException> Problems => problems;

    readonly List<ContentException> problems = new();

    /// <summary>Registers every template and scene under <paramref name="contentDirectory"/>; they are read when first used.</summary>
    public void AddDirectory(string contentDirectory)
    {
        var templatesDir = System.IO.Path.Combine(contentDirectory, "templates");
        if (Directory.Exists(templatesDir))
        {
            foreach (var file in Directory.EnumerateFiles(templatesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                try
                {
                    AddTemplateFile(file);
                }
                catch (ContentException e)
                {
                    problems.Add(e);
                }
            }
        }
        var scenesDir = System.IO.Path.Combine(contentDirectory, "scenes");
        if (Directory.Exists(scenesDir))
        {
            foreach (var file in Directory.EnumerateFiles(scenesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                try
                {
                    AddSceneFile(file);
                }
                catch (ContentException e)
                {
                    problems.Add(e);
                    var name = System.IO.Path.GetFileNameWithoutExtension(file);
                    if (!host.Scenes.Contains(name)) host.Scenes.Register(name, _ => throw e);
                }
            }
        }
    }

    public void AddTemplateFile(string file)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        if (templateFiles.TryGetValue(name, out var other))
            throw new ContentException(file, "template", $"the name '{name}' is already taken by {other}");
        templateFiles[name] = file;
        host.Templates.AddLazy(name, () => LoadTemplate(name, ReadFile(file), file));
    }

    public void AddSceneFile(string file)
    {
        using var doc = ParseFile(file);
        var name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n)
            && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(file);
        if (sceneFiles.TryGetValue(name, out var other))
            throw new ContentException(file, "scene", $"the name '{name}' is already taken by {other}");
        sceneFiles[name] = file;
        host.Scenes.Register(name, scene => BuildScene(scene, ReadFile(file), file));
    }

    /// <summary>Makes a template from JSON text (content files and tests).</summary>
    public Template LoadTemplate(string name, string json, string file)
    {
        if (!templatesInProgress.Add(name))
            throw new ContentException(file, name, "the template refers to itself through its own fields");
        filesReading++;
        try
        {
            using var doc = Parse(json, file);
            var binder = new ValueBinder(host.Templates, Types.Find, file);
            var root = BuildObject(doc.RootElement, binder, name, isRoot: true);
            if (!doc.RootElement.TryGetProperty("name", out _)) root.Name = name;
            binder.ResolveReferences(null);
            if (ObjectCloner.FindUncopyable(root) is var (at, problem)) throw binder.Error(at, problem);
            return new Template(name, root);
        }
        finally
        {
            templatesInProgress.Remove(name);
            if (--filesReading == 0) copied.Clear();
        }
    }

    /// <summary>Fills <paramref name="scene"/> from a scene description; for the scene builders and tests.</summary>
    public void BuildScene(Scene scene, string json, string file)
    {
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "scene", "expected an object with \"objects\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "objects"))
                throw new ContentException(file, "scene", $"unknown field '{p.Name}' (a scene has \"name\" and \"objects\")");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "scene", "expected a list \"objects\"");

        var binder = new ValueBinder(host.Templates, Types.Find, file);
        filesReading++;
        try
        {
            var i = 0;
            foreach (var item in objects.EnumerateArray())
            {
                var obj = BuildObject(item, binder, $"objects[{i++}]", isRoot: true);
                scene.Add(obj);
            }
        }
        finally
        {
            if (--filesReading == 0) copied.Clear();
        }
        binder.ResolveReferences(scene);
    }

    SceneObject BuildObject(JsonElement json, ValueBinder binder, string where, bool isRoot)
    {
        if (json.ValueKind != JsonValueKind.Object) throw binder.Error(where, "expected an object");
        SceneObject obj;
        if (json.TryGetProperty("template", out var t))
        {
            if (t.ValueKind != JsonValueKind.String || !t.GetString()!.StartsWith('@'))
                throw binder.Error(where + ".template", "expected \"@TemplateName\"");
            var template = binder.GetTemplate(t.GetString()![1..], where + ".template");
            obj = ObjectCloner.Clone(template.Prefab);
            MarkCopied(obj);
        }
        else obj = new SceneObject(json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject");

        var previousRoot = binder.CurrentRoot;
        if (isRoot) binder.CurrentRoot = obj;
        try
        {
            Fill(obj, json, binder, Describe(where, json));
        }
        finally
        {
            if (isRoot) binder.CurrentRoot = previousRoot;
        }
        return obj;
    }

    void MarkCopied(SceneObject obj)
    {
        copied.Add(obj);
        foreach (var child in obj.Transform.Children) MarkCopied(child.GameObject);
    }

    static string Describe(string where, JsonElement json) =>
        json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $"{where} \"{n.GetString()}\"" : where;

    void Fill(SceneObject obj, JsonElement json, ValueBinder binder, string where)
    {
        foreach (var p in json.EnumerateObject())
        {
            var at = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "template":
                    break;
                case "add":
                    // Read by the parent's entry (AddChild); anywhere else it would say nothing.
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw binder.Error(at, "expected true or false");
                    break;
                case "name":
                    obj.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw binder.Error(at, "expected text");
                    break;
                case "tag":
                    obj.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw binder.Error(at, "expected text");
                    break;
                case "active":
                    obj.SetActive(p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw binder.Error(at, "expected true or false"),
                    });
                    break;
                case "position":
                    obj.Transform.LocalPosition = Bind<System.Numerics.Vector3>(p.Value, binder, at);
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = Bind<float>(p.Value, binder, at);
                    break;
                case "scale":
                    obj.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new System.Numerics.Vector3((float)p.Value.GetDouble())
                        : ScaleOf(Bind<System.Numerics.Vector3>(p.Value, binder, at), p.Value);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw binder.Error(at, "expected a list of components");
                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray()) AddComponent(obj, c, binder, $"{at}[{i++}]");
                    CheckOrder(obj, binder, at);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw binder.Error(at, "expected a list of objects");
                    var k = 0;
                    foreach (var c in p.Value.EnumerateArray()) AddChild(obj, c, binder, $"{at}[{k++}]");
                    break;
                default:
                    throw binder.Error(where, $"an object has no field '{p.Name}' (name, tag, active, position, rotation, scale, template, components, children, add)");
            }
        }
    }

    // Two numbers scale x and y and leave z at 1, which is what a flat sprite wants.
    static System.Numerics.Vector3 ScaleOf(System.Numerics.Vector3 v, JsonElement json) =>
        json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2 ? v with { Z = 1 } : v;

    static T Bind<T>(JsonElement json, ValueBinder binder, string where) => binder.ConvertPlain<T>(json, where);

    void AddComponent(SceneObject obj, JsonElement json, ValueBinder binder, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw binder.Error(where, "expected a component object with \"type\"");
        if (!json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw binder.Error(where, "a component needs \"type\"");
        var name = t.GetString()!;
        var type = Types.Find(name) ?? throw binder.Error(where, $"unknown component type '{name}'");
        var component = obj.Components.FirstOrDefault(c => c.GetType() == type) ?? obj.AddComponent(type);
        binder.BindFields(component, json, $"{where} {name}", "type");
        if (component is IBoundedContent bounded && bounded.FieldOutOfBounds() is var (field, problem))
            throw binder.Error($"{where} {name}.{field}", problem);
    }

    // An order that cannot be kept (behaviours put together that each ask to come first, or one naming what is
    // no behaviour) is found where the object is read, not as a frame that quietly runs them some other way.
    static void CheckOrder(SceneObject obj, ValueBinder binder, string where)
    {
        var types = obj.Components.OfType<Behaviour>().Select(b => b.GetType()).Distinct().ToList();
        if (UpdateOrder.Contradiction(types) is { } loop)
            throw binder.Error(where, $"the order its behaviours declare cannot be kept: {loop}");
    }

    void AddChild(SceneObject parent, JsonElement json, ValueBinder binder, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw binder.Error(where, "expected an object");
        var add = false;
        if (json.TryGetProperty("add", out var a))
            add = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw binder.Error(where + ".add", "expected true or false"),
            };
        if (copied.Contains(parent) && !add)
        {
            if (json.TryGetProperty("template", out _))
                throw binder.Error(where, $"'{parent.Name}' is a template's copy: a child made from a template is added to it with \"add\": true");
            if (!json.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                throw binder.Error(where, $"'{parent.Name}' is a template's copy: name the child to change, or add one with \"add\": true");
            var name = n.GetString()!;
            var existing = parent.Transform.Children.Select(c => c.GameObject).FirstOrDefault(c => c.Name == name)
                ?? throw binder.Error(where, $"'{parent.Name}' has no child '{name}' ({ChildNames(parent)}); to add one, write \"add\": true");
            Fill(existing, json, binder, Describe(where, json));
            return;
        }
        var child = BuildObject(json, binder, where, isRoot: false);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
    }

    static string ChildNames(SceneObject parent)
    {
        var names = parent.Transform.Children.Select(c => $"'{c.GameObject.Name}'").ToList();
        return names.Count == 0 ? "it has none" : "it has " + string.Join(", ", names);
    }

    static string ReadFile(string file)
    {
        try
        {
            return RegularFile.ReadAllText(file, RegularFile.MaxContentBytes);
        }
        catch (IOException e)
        {
            throw new ContentException(file, "file", e.Message, e);
        }
    }

    static JsonDocument ParseFile(string file) => Parse(ReadFile(file), file);

    static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {e.LineNumber + 1}", e.Message, e);
        }
    }
}
