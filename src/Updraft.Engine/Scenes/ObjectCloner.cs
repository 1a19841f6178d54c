using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Updraft.Engine.Scenes;

/// <summary>
/// Deep copy of an object hierarchy with fresh identities. References into the copied hierarchy
/// are redirected to the copies; references outside it (other scene objects, templates, assets)
/// stay as they are; every collection and plain record is copied so that copies share no state.
/// A value of a mutable type the cloner cannot copy is refused (<see cref="FindUncopyable"/> finds it
/// when a template is made) unless its field is marked <see cref="SharedAssetAttribute"/>.
/// </summary>
public static class ObjectCloner
{
    enum Kind { Shared, SceneReference, Array, Collection, Struct, Record, Lock, Refused }

    sealed record Plan(Kind Kind, ICollectionCopier? Copier = null);

    readonly record struct CopiedField(FieldInfo Field, bool Shared);

    static readonly ConcurrentDictionary<Type, CopiedField[]> fieldsOf = new();
    static readonly ConcurrentDictionary<Type, Plan> plans = new();
    static readonly ConcurrentDictionary<Assembly, bool> ownAssemblies = new();

    public static SceneObject Clone(SceneObject original)
    {
        // Spawning happens every frame (bullets, sounds, explosions): the bookkeeping of one clone is kept for
        // the next rather than made anew. A component's constructor may spawn in turn, so each clone takes its own.
        var work = CloneWork.Rent();
        try
        {
            var copy = CloneHierarchy(original, work);
            // Second pass: component fields, once every object and component of the copy exists.
            foreach (var (src, dst) in work.Components) CopyFields(src, dst, work.Map);
            return copy;
        }
        finally
        {
            CloneWork.Return(work);
        }
    }

    /// <summary>What one clone keeps: the originals and their copies, and the components in the order they were made.</summary>
    sealed class CloneWork
    {
        [ThreadStatic] static Stack<CloneWork>? pool;

        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> Components = new();

        public static CloneWork Rent() => (pool ??= new Stack<CloneWork>()).TryPop(out var work) ? work : new CloneWork();

        public static void Return(CloneWork work)
        {
            // A clone of some huge hierarchy does not get to keep its tables for ever.
            if (work.Map.Count > 4096) return;
            work.Map.Clear();
            work.Components.Clear();
            (pool ??= new Stack<CloneWork>()).Push(work);
        }
    }

    /// <summary>
    /// The first value under <paramref name="root"/> that spawning it could not copy, as where it is
    /// (object path, component and field) and what is wrong; null when every copy would share nothing mutable.
    /// The copies of the types it meets are made ready on the way.
    /// </summary>
    public static (string where, string problem)? FindUncopyable(SceneObject root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        return FindIn(root, root.Name, seen);
    }

    static (string, string)? FindIn(SceneObject obj, string path, HashSet<object> seen)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (FindInFields(c, $"{path} {c.GetType().Name}", seen) is { } found) return found;
        }
        foreach (var child in obj.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            if (FindIn(child.GameObject, $"{path}/{child.GameObject.Name}", seen) is { } found) return found;
        }
        return null;
    }

    static (string, string)? FindInFields(object owner, string where, HashSet<object> seen)
    {
        // Looking a template over is also the moment to make its types' copies ready, before any spawn needs them.
        if (RuntimeFeature.IsDynamicCodeSupported && !owner.GetType().IsValueType) copiers.GetOrAdd(owner.GetType(), BuildCopier);
        foreach (var (f, shared) in FieldsOf(owner.GetType()))
        {
            if (shared) continue;
            if (FindInValue(f.GetValue(owner), $"{where}.{f.Name}", seen) is { } found) return found;
        }
        return null;
    }

    static (string, string)? FindInValue(object? value, string where, HashSet<object> seen)
    {
        if (value == null) return null;
        var type = value.GetType();
        var plan = PlanFor(type);
        if (plan.Kind is Kind.Shared or Kind.SceneReference or Kind.Lock) return null;
        if (plan.Kind == Kind.Refused) return (where, Refusal(type));
        if (!type.IsValueType && !seen.Add(value)) return null;
        switch (plan.Kind)
        {
            case Kind.Array:
                var i = 0;
                foreach (var item in (Array)value)
                    if (FindInValue(item, $"{where}[{i++}]", seen) is { } found) return found;
                return null;
            case Kind.Collection:
                foreach (var item in plan.Copier!.Items(value))
                    if (FindInValue(item, $"{where}[]", seen) is { } found) return found;
                return null;
            default:
                return FindInFields(value, where, seen);
        }
    }

    static string Refusal(Type type) =>
        $"a {Name(type)} cannot be copied for each spawned object; mark the field [SharedAsset] if every copy may share it, or [NoClone] if each copy makes its own";

    static string Name(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>"
        : type.Name;

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    static SceneObject CloneHierarchy(SceneObject src, CloneWork work)
    {
        var map = work.Map;
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)made).EnabledFlag = b.EnabledFlag;
            map[c] = made;
            work.Components.Add((c, made));
            made.GameObject = dst;
            dst.ComponentList.Add(made);
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.IsDestroyed) continue;
            var cc = CloneHierarchy(child.GameObject, work);
            cc.Transform.SetParent(dst.Transform, keepWorld: false);
        }
        return dst;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    static CopiedField[] FieldsOf(Type type) => fieldsOf.GetOrAdd(type, static t =>
    {
        var list = new List<CopiedField>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NoCloneAttribute))) continue;
                list.Add(new CopiedField(f, f.IsDefined(typeof(SharedAssetAttribute))));
            }
        }
        return list.ToArray();
    });

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        var type = src.GetType();
        // Compiled ahead of time there is no compiler to make the fast copy with.
        if (type.IsValueType || !RuntimeFeature.IsDynamicCodeSupported)
        {
            CopyFieldsByReflection(src, dst, map);
            return;
        }
        var copier = copiers.GetOrAdd(type, BuildCopier);
        try
        {
            copier(src, dst, map);
        }
        catch (UncopyableException)
        {
            // The fast copy cannot say which field failed; the slow one fails at the same value and names it.
            CopyFieldsByReflection(src, dst, map);
            throw;
        }
    }

    delegate void FieldCopier(object src, object dst, Dictionary<object, object> map);

    static readonly ConcurrentDictionary<Type, FieldCopier> copiers = new();

    /// <summary>
    /// Compiles, once per type, the copy of its fields that <see cref="CopyFieldsByReflection"/> makes: values that
    /// are shared as they are (numbers, vectors, strings, sealed shared types, fields marked shared) are copied
    /// straight across, without the boxing that reading them through reflection costs; the rest go through
    /// <see cref="CloneValue"/> as before.
    /// </summary>
    [RequiresDynamicCode("emits the copy's code")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypes.KeptWhole)]
    static FieldCopier BuildCopier(Type type)
    {
        var method = new DynamicMethod($"Copy{type.Name}", null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)],
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var cloneValue = typeof(ObjectCloner).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        foreach (var (f, shared) in FieldsOf(type))
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            if (!shared && !CopiedAsItIs(ft))
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, cloneValue);
                il.Emit(OpCodes.Unbox_Any, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        var copier = method.CreateDelegate<FieldCopier>();
        // Compiled at its first call: a bare instance copied onto itself (every field its default) makes that now,
        // when a template loads, rather than at the first spawn in play.
        var bare = RuntimeHelpers.GetUninitializedObject(type);
        copier(bare, bare, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        return copier;
    }

    /// <summary>Whether every value a field of this type can hold comes back from <see cref="CloneValue"/> as itself.</summary>
    static bool CopiedAsItIs(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum) return true;
        // Any other declared type may hold a subclass with a plan of its own; only a value type or a sealed class cannot.
        if (!t.IsValueType && !t.IsSealed) return false;
        return PlanFor(t).Kind == Kind.Shared;
    }

    static void CopyFieldsByReflection(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var (f, shared) in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            try
            {
                f.SetValue(dst, shared ? value : CloneValue(value, map));
            }
            catch (UncopyableException e)
            {
                throw new UncopyableException($"{src.GetType().Name}.{f.Name}: {e.Message}");
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value == null || value is string) return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        var plan = PlanFor(type);
        switch (plan.Kind)
        {
            case Kind.Shared:
                return value;
            case Kind.SceneReference:
                // Inside the copied hierarchy: its copy. Outside: the same scene object, shared.
                return map.GetValueOrDefault(value, value);
            case Kind.Refused:
                throw new UncopyableException(Refusal(type));
        }
        if (plan.Kind == Kind.Struct)
        {
            // A boxed copy whose reference fields are copied in turn; structs have no identity to keep in the map.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, map);
            return boxed;
        }
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (plan.Kind)
        {
            case Kind.Lock:
                {
                    var fresh = new object();
                    map[value] = fresh;
                    return fresh;
                }
            case Kind.Array:
                {
                    var array = (Array)value;
                    var copy = array.Rank == 1 ? CopiedTypes.NewArray(type.GetElementType()!, array.Length) : NewMultiArray(type.GetElementType()!, LengthsOf(array));
                    map[value] = copy;
                    if (array.Rank == 1)
                        for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                    else
                        CopyMulti(array, copy, map);
                    return copy;
                }
            case Kind.Collection:
                {
                    var copy = plan.Copier!.Empty(value);
                    map[value] = copy;
                    plan.Copier.Fill(value, copy, item => CloneValue(item, map));
                    return copy;
                }
            default:
                {
                    // A plain record (characteristics and the like): copy member by member.
                    var clone = RuntimeHelpers.GetUninitializedObject(type);
                    map[value] = clone;
                    CopyFields(value, clone, map);
                    return clone;
                }
        }
    }

    static Plan PlanFor(Type type) => plans.GetOrAdd(type, static t =>
        ICollectionCopier.For(t) is { } copier ? new Plan(Kind.Collection, copier) : new Plan(KindOf(t)));

    static Kind KindOf(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return Kind.Shared;
        if (typeof(ISharedAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t))
            return Kind.Shared;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return Kind.SceneReference;
        if (t.IsArray) return Kind.Array;
        if (t == typeof(object)) return Kind.Lock;
        if (t.IsValueType) return HoldsReferences(t, new HashSet<Type>()) ? Kind.Struct : Kind.Shared;
        if (t.Namespace is { } ns && (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)))
            return Kind.Refused;
        // Records of the engine and the game are copied field by field; a library's objects (a physics
        // body, a socket) have insides the cloner knows nothing about.
        return IsOwnAssembly(t.Assembly) ? Kind.Record : Kind.Refused;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    static bool HoldsReferences(Type t, HashSet<Type> seen)
    {
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || !seen.Add(t)) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType, seen)) return true;
        return false;
    }

    static bool IsOwnAssembly(Assembly assembly) => ownAssemblies.GetOrAdd(assembly, static a =>
    {
        var engine = typeof(SceneObject).Assembly;
        if (a == engine || CopiedTypes.IsBuiltOnTheEngine(a)) return true;
        return References(a, engine.GetName().Name);
    });

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "where references are not kept (the native build) the assemblies built on the engine have said so themselves")]
    static bool References(Assembly a, string? name)
    {
        try
        {
            return a.GetReferencedAssemblies().Any(r => r.Name == name);
        }
        catch (PlatformNotSupportedException)
        {
            return false;
        }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "no field of the game declares an array of more than one dimension; one that did would fail here with a clear message")]
    static Array NewMultiArray(Type element, int[] lengths) => RuntimeFeature.IsDynamicCodeSupported
        ? Array.CreateInstance(element, lengths)
        : throw new NotSupportedException($"an array of {element.Name} with {lengths.Length} dimensions cannot be made in this build");

    static int[] LengthsOf(Array a)
    {
        var lengths = new int[a.Rank];
        for (int i = 0; i < a.Rank; i++) lengths[i] = a.GetLength(i);
        return lengths;
    }

    static void CopyMulti(Array src, Array dst, Dictionary<object, object> map)
    {
        var index = new int[src.Rank];
        for (int n = 0; n < src.Length; n++)
        {
            int rem = n;
            for (int d = src.Rank - 1; d >= 0; d--)
            {
                var len = src.GetLength(d);
                index[d] = rem % len;
                rem /= len;
            }
            dst.SetValue(CloneValue(src.GetValue(index), map), index);
        }
    }

    sealed class UncopyableException(string message) : InvalidOperationException(message);
}
