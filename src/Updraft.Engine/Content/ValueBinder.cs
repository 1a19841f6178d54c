/*
 * Binds JSON onto live objects by reflection, in two phases. BindFields walks a JSON object, finds
 * the member for each property and hands the value to Convert, which picks a reader by the
 * member's type; readers for nested objects, lists and events call back into Convert or
 * BindFields. A path to another object yields no value yet: it is queued with a setter, and
 * ResolveReferences runs the queue later, then checks the queued event calls. CurrentRoot must be
 * set before anything containing paths is bound, because each queued path keeps the root of that
 * moment. Failures surface as a ContentException naming the file and the place.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Content;

/// <summary>
/// Turns JSON values into the fields of components and nested records, by the field's own name.
/// References to other objects of the same file or scene are collected and set once every object
/// exists, so a field may point forwards.
/// </summary>
sealed class ValueBinder
{
    readonly TemplateLibrary templates;
    readonly string file;
    readonly Func<string, Type?> findType;
    /// <summary>
    /// Each entry carries all that is needed once the JSON walk is over: the place for error
    /// messages, the path, the root it starts from, the type the field wants, and the setter that
    /// writes the found object into its field, array slot, list slot or dictionary key.
    /// </summary>
    readonly List<(string where, string path, SceneObject relative_to, Type type, Action<object?> set)> references = new();
    /// <summary>
    /// The value type is null for a plain UiEvent and the type argument for a UiEvent&lt;&gt;;
    /// PersistentCalls.Resolve gets it along with the call.
    /// </summary>
    readonly List<(string where, PersistentCall call, Type? value_type)> calls = new();

    public ValueBinder(TemplateLibrary templates, Func<string, Type?> findType, string file)
    {
        this.templates = templates;
        this.findType = findType;
        this.file = file;
    }

    public string File => file;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// switch arm and the compiler still sees the path end there.
    /// </summary>
    public ContentException Error(string where, string problem, Exception? inner = null) => new(file, where, problem, inner);

    /// <summary>The object a path written in <paramref name="root"/>'s description is read from, until the scene is known.</summary>
    public SceneObject? CurrentRoot { get; set; }

    /// <summary>
    /// Sets only the members the JSON names; the rest of the target keeps its values. An unknown
    /// name is an error, so a misspelt field can't pass unnoticed. Names in skip must match the
    /// JSON exactly, case included, although members are found case-blind when no exact match
    /// exists.
    /// </summary>
    public void BindFields(object target, JsonElement json, string where, params string[] skip)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, got {Describe(json)}");
        var type = target.GetType();
        foreach (var prop in json.EnumerateObject())
        {
            if (Array.IndexOf(skip, prop.Name) >= 0) continue;
            var member = FindMember(type, prop.Name)
                ?? throw Error(where, $"{type.Name} has no field '{prop.Name}'");
            var fieldWhere = $"{where}.{prop.Name}";
            // The present value is read first because objects and events are filled in place where
            // one exists, so a nested record keeps the defaults that its JSON leaves out.
            var current = member.Get(target);
            var value = Convert(prop.Value, member.Type, current, fieldWhere, v => member.Set(target, v));
            // A deferred reference leaves the member as it is for now; the setter passed to
            // Convert above writes it during ResolveReferences.
            if (value is Deferred) continue;
            if (!member.CanSet)
            {
                // A member without a usable setter can still be bound when its reader filled the
                // existing object and returned that same instance. A list or array is built anew
                // each time, so it fails here with an error.
                if (!ReferenceEquals(value, current)) throw Error(fieldWhere, $"{type.Name}.{member.Name} cannot be set");
                continue;
            }
            member.Set(target, value);
        }
    }

    /// <summary>
    /// Resolves the references collected so far: against each one's own root first, then the whole scene;
    /// then the user-interface calls, whose targets are among those references.
    /// </summary>
    public void ResolveReferences(Scene? scene)
    {
        foreach (var (where, path, root, type, set) in references)
        {
            // The root is tried before the scene, so a name that exists in both means the nearer
            // object. With a null scene only the root is searched, and the error says so.
            var found = FindPath(root, path) ?? (scene != null ? FindInScene(scene, path) : null)
                ?? throw Error(where, $"no object \"{path}\"" + (scene == null ? " inside this template" : " in the scene"));
            set(ReferenceTo(found, type, where, path));
        }
        references.Clear();
        // Calls must come after the loop above: their targets are ordinary references, still unset
        // until their setters have run.
        foreach (var (where, call, valueType) in calls)
        {
            if (PersistentCalls.Resolve(call, findType, valueType) is { } problem) throw Error(where, problem);
        }
        calls.Clear();
    }

    /// <summary>
    /// Narrows a found object to what the field holds: the object itself, its transform, or its
    /// component of the wanted type. A missing component is an error rather than a null field.
    /// </summary>
    object? ReferenceTo(SceneObject found, Type type, string where, string name)
    {
        if (type == typeof(SceneObject)) return found;
        if (type == typeof(Transform)) return found.Transform;
        return found.GetComponent(type) ?? throw Error(where, $"\"{name}\" has no {type.Name}");
    }

    /// <summary>
    /// Reads a path relative to the root, with or without the root's own name in front. For a root
    /// named "Car", "." and "Car" give the root, "Car/Wheel" looks up "Wheel" beneath it, and
    /// "Wheel" is looked up as written. A path that starts with the root's name isn't retried as a
    /// child of that name.
    /// </summary>
    static SceneObject? FindPath(SceneObject root, string path)
    {
        if (path == ".") return root;
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        if (first == root.Name) return slash < 0 ? root : root.Find(path[(slash + 1)..]);
        return root.Find(path);
    }

    static SceneObject? FindInScene(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        // Names may repeat in a scene, so the search goes on when a match lacks the rest of the
        // path: for "Hud/Score", a first "Hud" without "Score" is passed over for a later one that
        // has it.
        foreach (var o in scene.Objects)
        {
            if (o.Name != first || o.IsDestroyed) continue;
            var found = slash < 0 ? o : o.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A value that cannot be a reference (a position, a scale).</summary>
    public T ConvertPlain<T>(JsonElement json, string where) =>
        (T)Convert(json, typeof(T), null, where, _ => { })!;

    /// <summary>
    /// Marks a value that will be set later. Null can't serve for this, since a JSON null is a real
    /// value that must be written to the field.
    /// </summary>
    sealed class Deferred
    {
        public static readonly Deferred Value = new();
    }

    /// <summary>
    /// Wraps ConvertCore so that conversion failures gain a file and place. A ContentException
    /// passes unchanged, which keeps the innermost, most exact place as the error climbs through
    /// nested values. Exception types not listed in the filter pass through as they are.
    /// </summary>
    object? Convert(JsonElement json, Type type, object? current, string where, Action<object?> lateSet)
    {
        try
        {
            return ConvertCore(json, type, current, where, lateSet);
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            throw Error(where, e.Message, e);
        }
    }

    // Which kind of value a field holds decides how its JSON is read; the first kind that matches wins.
    object? ConvertCore(JsonElement json, Type type, object? current, string where, Action<object?> lateSet)
    {
        // Null is settled before the type is unwrapped, because only the nullable form accepts it:
        // null fits an int? but fails for an int, while 5 is read the same way for both.
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null) return NullFor(type, underlying, where);
        if (underlying != null) type = underlying;

        // The order matters from here down. Text, lists, arrays, components and events are classes
        // too, and vectors, colours and enums are structs or value types, so each must be caught
        // before the general ToObject case. What reaches the end, such as a char or an interface,
        // is refused.
        if (type == typeof(string)) return ToText(json, type, where);
        if (type == typeof(bool)) return ToBool(json, type, where);
        if (type.IsEnum) return ToEnum(json, type, where);
        if (IsNumber(type)) return ToNumber(json, type, where);
        if (type == typeof(Vector2)) return ToVector2(json, where);
        if (type == typeof(Vector3)) return ToVector3(json, where);
        if (type == typeof(Color)) return ToColor(json, where);

        // A template kept in a field may be one still being made: the chain of templates naming each
        // other closes once the outermost is finished.
        if (type == typeof(Template))
            return templates.Reference(TemplateName(json, where));
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ToReference(json, type, where, lateSet);

        if (type == typeof(UiEvent) || IsGeneric(type, typeof(UiEvent<>))) return ToUiEvent(json, type, current, where);
        if (type.IsArray) return ToArray(json, type, where);
        if (IsGeneric(type, typeof(List<>))) return ToList(json, type, where);
        if (IsGeneric(type, typeof(Dictionary<,>))) return ToDictionary(json, type, where);
        if (type.IsClass || type.IsValueType && !type.IsPrimitive) return ToObject(json, type, current, where);
        throw Error(where, $"fields of type {Friendly(type)} cannot be set from content");
    }

    static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    object? NullFor(Type type, Type? underlying, string where)
    {
        if (!type.IsValueType || underlying != null) return null;
        throw Error(where, $"{Friendly(type)} cannot be null");
    }

    /// <summary>
    /// A number is taken as its raw JSON text, so 1.50 becomes "1.50" with its trailing zero. True,
    /// false, lists and objects are refused.
    /// </summary>
    object? ToText(JsonElement json, Type type, string where) => json.ValueKind switch
    {
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number => json.GetRawText(),
        _ => throw Mismatch(where, type, json),
    };

    object ToBool(JsonElement json, Type type, string where)
    {
        if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) return json.GetBoolean();
        throw Mismatch(where, type, json);
    }

    /// <summary>
    /// Whole-number types go through a 64-bit integer first, so 1.5 is refused instead of rounded.
    /// ChangeType then checks the range: 300 for a byte overflows, and Convert reports that as a
    /// content error.
    /// </summary>
    object ToNumber(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Mismatch(where, type, json);
        if (type == typeof(float)) return (float)json.GetDouble();
        if (type == typeof(double)) return json.GetDouble();
        if (!json.TryGetInt64(out var whole)) throw Error(where, $"expected a whole number, got {json.GetRawText()}");
        return System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
    }

    object ToVector2(JsonElement json, string where)
    {
        var v = Floats(json, where, 2, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// Two numbers are enough: [1, 2] becomes (1, 2, 0).
    /// </summary>
    object ToVector3(JsonElement json, string where)
    {
        var v = Floats(json, where, 2, 3);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
    }

    /// <summary>An event's listeners, as a list of calls or as the event's own fields; each call is checked once the whole file is read.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    object ToUiEvent(JsonElement json, Type type, object? current, string where)
    {
        var ev = current ?? Activator.CreateInstance(type)!;
        if (json.ValueKind == JsonValueKind.Array)
        {
            // The short form, a bare list, replaces the event's calls with a newly built list; the
            // object form goes through BindFields and leaves unnamed members alone.
            var field = type.GetField(nameof(UiEvent.calls))!;
            field.SetValue(ev, Convert(json, field.FieldType, field.GetValue(ev), where, _ => { }));
        }
        else BindFields(ev, json, where);
        var valueType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var bound = (List<PersistentCall>)type.GetField(nameof(UiEvent.calls))!.GetValue(ev)!;
        // Queued instead of checked now, since a call's target may be a path that is still
        // unresolved.
        for (var i = 0; i < bound.Count; i++) calls.Add(($"{where}[{i}]", bound[i], valueType));
        return ev;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    object ToArray(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, json);
        var element = type.GetElementType()!;
        var array = CopiedTypes.NewArray(element, json.GetArrayLength());
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The setter may run long after the loop, when i has moved to the end, so each one
            // captures its own copy of the index. A deferred slot stays null until then.
            var index = i;
            var v = Convert(item, element, null, $"{where}[{i}]", x => array.SetValue(x, index));
            if (v is not Deferred) array.SetValue(v, i);
            i++;
        }
        return array;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    object ToList(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, json);
        var element = type.GetGenericArguments()[0];
        var list = (IList)(CopiedTypes.NewCollection(type) ?? throw Error(where, $"no field declares a {Friendly(type)} of {element.Name}"));
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var index = i;
            // The slot is added before its value is known, so that a late setter has an index to
            // write to and order is kept around deferred items. A value type gets a zeroed
            // instance because a list of structs refuses null.
            list.Add(element.IsValueType ? RuntimeHelpers.GetUninitializedObject(element) : null);
            var v = Convert(item, element, null, $"{where}[{i}]", x => list[index] = x);
            if (v is not Deferred) list[i] = v;
            i++;
        }
        return list;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    object ToDictionary(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Mismatch(where, type, json);
        var args = type.GetGenericArguments();
        var dict = (IDictionary)(CopiedTypes.NewCollection(type) ?? throw Error(where, $"no field declares a {Friendly(type)}"));
        foreach (var prop in json.EnumerateObject())
        {
            var key = ToKey(prop.Name, args[0], where);
            var v = Convert(prop.Value, args[1], null, $"{where}.{prop.Name}", x => dict[key] = x);
            // A deferred entry holds its key with null until the reference is resolved. Only
            // object, transform and component values are deferred.
            dict[key] = v is Deferred ? null : v;
        }
        return dict;
    }

    /// <summary>A record or class of the game's, filled field by field: the one already in the field, or a new one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    object ToObject(JsonElement json, Type type, object? current, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Mismatch(where, type, json);
        var target = current;
        if (target == null)
        {
            // Checked only when a new instance is needed: an object already in the field can be
            // filled whatever its constructors. A class needs a public parameterless constructor;
            // a struct doesn't.
            if (type.IsAbstract || type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)
                throw Error(where, $"{Friendly(type)} cannot be made from content");
            target = Activator.CreateInstance(type)!;
        }
        BindFields(target, json, where);
        return target;
    }

    object? ToReference(JsonElement json, Type type, string where, Action<object?> lateSet)
    {
        if (json.ValueKind != JsonValueKind.String) throw Error(where, $"expected \"@Template\" or an object path, got {Describe(json)}");
        var text = json.GetString()!;
        if (text.StartsWith('@'))
        {
            var template = GetTemplate(text[1..], where);
            return ReferenceTo(template.Prefab, type, where, text);
        }
        if (text.Length == 0) throw Error(where, "an empty object path");
        var root = CurrentRoot ?? throw Error(where, "object paths are not allowed here");
        references.Add((where, text, root, type, lateSet));
        return Deferred.Value;
    }

    /// <summary>
    /// Checks the "@" and that the template exists, then returns the name without the "@". Unlike
    /// GetTemplate it accepts a template still being made, which is what lets templates name each
    /// other in fields of type Template.
    /// </summary>
    string TemplateName(JsonElement json, string where)
    {
        var text = json.ValueKind == JsonValueKind.String ? json.GetString()! : "";
        if (!text.StartsWith('@') || text.Length < 2) throw Error(where, $"expected \"@TemplateName\", got {Describe(json)}");
        if (!templates.Contains(text[1..])) throw Error(where, $"no template named '{text[1..]}'");
        return text[1..];
    }

    public Template GetTemplate(string name, string where)
    {
        if (!templates.Contains(name)) throw Error(where, $"no template named '{name}'");
        // Must precede Get: a prefab is needed complete here, and a template that needs itself
        // complete while being built could never finish.
        if (templates.IsBeingMade(name))
            throw Error(where, $"the template '{name}' is needed whole here while it is still being made (it is built from itself)");
        return templates.Get(name);
    }

    object ToEnum(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Enum.TryParse also accepts digits in text, so "2" is ruled out separately; a number
            // has to be written as a JSON number.
            if (Enum.TryParse(type, text, ignoreCase: true, out var value) && !int.TryParse(text, out _)) return value!;
            throw Error(where, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var n))
        {
            // An undefined number passes only for a flags enum, where a combination such as 1 | 4
            // = 5 is valid without a name of its own.
            if (!Enum.IsDefined(type, Enum.ToObject(type, n)) && !type.IsDefined(typeof(FlagsAttribute), false))
                throw Error(where, $"{n} is not a value of {type.Name}");
            return Enum.ToObject(type, n);
        }
        throw Mismatch(where, type, json);
    }

    /// <summary>
    /// JSON keys are always text, so other key types are parsed from it: enum names without regard
    /// to case, and int in the invariant culture, so "-3" works. Other key types are refused.
    /// </summary>
    object ToKey(string text, Type keyType, string where)
    {
        if (keyType == typeof(string)) return text;
        if (keyType.IsEnum)
        {
            if (Enum.TryParse(keyType, text, ignoreCase: true, out var value)) return value!;
            throw Error(where, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(keyType))}");
        }
        if (keyType == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        throw Error(where, $"'{text}' is not a key of type {Friendly(keyType)}");
    }

    /// <summary>
    /// Takes text for Color.Parse, an object, or a list of three or four numbers. Missing parts are
    /// 0 but alpha is 1, so {"r": 1} is opaque red and [0, 1, 0] opaque green.
    /// </summary>
    Color ToColor(JsonElement json, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            try { return Color.Parse(json.GetString()!); }
            catch (FormatException e) { throw Error(where, e.Message); }
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            float Get(string name, float fallback) =>
                json.TryGetProperty(name, out var p) ? (float)p.GetDouble() : fallback;
            foreach (var p in json.EnumerateObject())
                if (p.Name is not ("r" or "g" or "b" or "a")) throw Error(where, $"a colour has no field '{p.Name}'");
            return new Color(Get("r", 0), Get("g", 0), Get("b", 0), Get("a", 1));
        }
        var v = Floats(json, where, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1);
    }

    /// <summary>
    /// The list form returns as many numbers as were written, between min and max, so callers check
    /// the length before using an optional one. The object form returns max numbers with unnamed
    /// ones 0 and doesn't apply min: {"x": 3} for a Vector3 gives 3, 0, 0.
    /// </summary>
    float[] Floats(JsonElement json, string where, int min, int max)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z" };
            var values = new float[max];
            foreach (var p in json.EnumerateObject())
            {
                var i = Array.IndexOf(names, p.Name);
                // The limit also refuses a known name that doesn't fit, such as "z" for a Vector2.
                if (i < 0 || i >= max) throw Error(where, $"a vector has no field '{p.Name}'");
                if (p.Value.ValueKind != JsonValueKind.Number) throw Error(where, $"'{p.Name}' must be a number");
                values[i] = (float)p.Value.GetDouble();
            }
            return values;
        }
        if (json.ValueKind != JsonValueKind.Array) throw Error(where, $"expected [x, y{(max > 2 ? ", z" : "")}], got {Describe(json)}");
        var n = json.GetArrayLength();
        if (n < min || n > max) throw Error(where, $"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {n}");
        var result = new float[n];
        var k = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Error(where, $"expected numbers, got {Describe(item)}");
            result[k++] = (float)item.GetDouble();
        }
        return result;
    }

    ContentException Mismatch(string where, Type type, JsonElement json) =>
        Error(where, $"expected {Friendly(type)}, got {Describe(json)}");

    /// <summary>
    /// A type added here must also be one that ToNumber can reach, either as float or double or
    /// through ChangeType from a long.
    /// </summary>
    static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Words a type for the author of the content, who reads it in error messages; types without a
    /// phrase show their own name.
    /// </summary>
    static string Friendly(Type t)
    {
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "a list";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        return t.Name;
    }

    static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"text \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    // ---------- members ----------

    sealed class Member
    {
        /// <summary>
        /// The name as declared, which may differ in case from the one in the JSON.
        /// </summary>
        public required string Name;
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
        public required bool CanSet;
    }

    /// <summary>
    /// Shared by all binders, hence the lock in FindMember. The key holds the name as the JSON
    /// spells it, so two spellings of one field take two entries. Misses are stored as null and
    /// aren't searched again.
    /// </summary>
    static readonly Dictionary<(Type, string), Member?> memberCache = new();

    static Member? FindMember(Type type, string name)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue((type, name), out var cached)) return cached;
            // The exact spelling goes first, so a type with both "size" and "Size" can still be
            // bound by writing either one exactly; only another spelling, such as "SIZE", is
            // ambiguous and finds nothing.
            var found = Lookup(type, name, StringComparison.Ordinal) ?? Lookup(type, name, StringComparison.OrdinalIgnoreCase);
            memberCache[(type, name)] = found;
            return found;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    static Member? Lookup(Type type, string name, StringComparison comparison)
    {
        // Only public instance members are open to content. Properties must also be readable and
        // not indexers, because BindFields reads the present value before it converts.
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        var fields = type.GetFields(Flags).Where(f => string.Equals(f.Name, name, comparison)).ToArray();
        var props = type.GetProperties(Flags)
            .Where(p => string.Equals(p.Name, name, comparison) && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
            .ToArray();
        // Two members that differ only in case make a case-blind match ambiguous: better no match than the wrong one.
        if (fields.Length + props.Length > 1) return null;
        if (fields.Length == 1)
        {
            var f = fields[0];
            return new Member
            {
                Name = f.Name,
                Type = f.FieldType,
                Get = f.GetValue,
                Set = f.SetValue,
                CanSet = !f.IsInitOnly && !f.IsLiteral,
            };
        }
        if (props.Length == 1)
        {
            var p = props[0];
            // A property with a private setter, or none, is still found, so that the object it
            // holds can be filled in place.
            var setter = p.SetMethod is { IsPublic: true };
            return new Member
            {
                Name = p.Name,
                Type = p.PropertyType,
                Get = p.GetValue,
                Set = (o, v) => p.SetValue(o, v),
                CanSet = setter,
            };
        }
        return null;
    }
}
