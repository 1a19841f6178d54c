using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine.Scenes;

/// <summary>
/// Deep copy of an object hierarchy with fresh identities. References into the copied hierarchy
/// are redirected to the copies; references outside it (other scene objects, templates, assets)
/// stay as they are; lists, arrays and plain records are copied so that copies share no state.
/// </summary>
public static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fields_of = new();

    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneHierarchy(original, map);
        // Second pass: component fields, once every object and component of the copy exists.
        foreach (var (from, to) in map.ToArray())
            if (from is Component src && to is Component dst) CopyFields(src, dst, map);
        return copy;
    }

    static SceneObject CloneHierarchy(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)made).EnabledFlag = b.EnabledFlag;
            map[c] = made;
            made.GameObject = dst;
            dst.components.Add(made);
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CloneHierarchy(child.GameObject, map);
            cc.Transform.SetParent(dst.Transform, keep_world: false);
        }
        return dst;
    }

    static FieldInfo[] FieldsOf(Type type) => fields_of.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NoCloneAttribute))) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case ISharedAsset:
            case Delegate:
            case Type:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            // Outside the copied hierarchy: the same scene object, shared.
            case SceneObject:
            case Transform:
            case Component:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, LengthsOf(array));
                map[value] = copy;
                if (array.Rank == 1)
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                else
                    CopyMulti(array, copy, map);
                return copy;
            }
            case IList list when type.IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
            case IDictionary dict when type.IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict) copy[e.Key] = CloneValue(e.Value, map);
                return copy;
            }
        }
        if (type.IsValueType)
        {
            // Structs are copied by value already; only those holding references need a deeper look.
            return value;
        }
        if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
            return value;
        // A plain record (characteristics and the like): copy member by member.
        var clone = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = clone;
        CopyFields(value, clone, map);
        return clone;
    }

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
}
