using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Updraft.Engine.Scenes;

/// <summary>
/// The collection and array types that fields of the engine and the game declare, with what copies and makes
/// them. The compiler fills it (each assembly's generated module initialiser registers its field types), so a
/// build compiled ahead of time has the code for a <c>List&lt;Vector2&gt;</c> before the first template that
/// holds one loads; a build that compiles as it runs makes any type it was not told about when it meets it.
/// </summary>
public static class CopiedTypes
{
    static readonly ConcurrentDictionary<Type, ICollectionCopier> copiers = new();
    static readonly ConcurrentDictionary<Type, Func<int, Array>> arrays = new();

    public static void List<T>() => copiers.TryAdd(typeof(List<T>), new ListCopier<T>());
    public static void HashSet<T>() => copiers.TryAdd(typeof(HashSet<T>), new HashSetCopier<T>());
    public static void SortedSet<T>() => copiers.TryAdd(typeof(SortedSet<T>), new SortedSetCopier<T>());
    public static void LinkedList<T>() => copiers.TryAdd(typeof(LinkedList<T>), new LinkedListCopier<T>());
    public static void Queue<T>() => copiers.TryAdd(typeof(Queue<T>), new QueueCopier<T>());
    public static void Stack<T>() => copiers.TryAdd(typeof(Stack<T>), new StackCopier<T>());
    public static void Dictionary<TKey, TValue>() where TKey : notnull => copiers.TryAdd(typeof(Dictionary<TKey, TValue>), new DictionaryCopier<TKey, TValue>());
    public static void SortedDictionary<TKey, TValue>() where TKey : notnull => copiers.TryAdd(typeof(SortedDictionary<TKey, TValue>), new SortedDictionaryCopier<TKey, TValue>());
    public static void SortedList<TKey, TValue>() where TKey : notnull => copiers.TryAdd(typeof(SortedList<TKey, TValue>), new SortedListCopier<TKey, TValue>());
    public static void PriorityQueue<TElement, TPriority>() => copiers.TryAdd(typeof(PriorityQueue<TElement, TPriority>), new PriorityQueueCopier<TElement, TPriority>());
    public static void Array<T>() => arrays.TryAdd(typeof(T), static n => new T[n]);

    static readonly ConcurrentDictionary<System.Reflection.Assembly, bool> builtOnTheEngine = new();

    /// <summary>Says that <paramref name="assembly"/> holds components and records of its own, which the cloner copies field by field.</summary>
    public static void BuiltOnTheEngine(System.Reflection.Assembly assembly) => builtOnTheEngine.TryAdd(assembly, true);

    internal static bool IsBuiltOnTheEngine(System.Reflection.Assembly assembly) => builtOnTheEngine.ContainsKey(assembly);

    /// <summary>
    /// Whether the compiler listed <paramref name="type"/> (a collection or a one-dimensional array): what a build
    /// compiled ahead of time can copy and make. Others are made at run time, where there is a compiler.
    /// </summary>
    public static bool IsListed(Type type) =>
        type.IsSZArray ? arrays.ContainsKey(type.GetElementType()!) : copiers.ContainsKey(type);

    internal static ICollectionCopier? CopierFor(Type type)
    {
        if (copiers.TryGetValue(type, out var known)) return known;
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        var made = MakeCopier(type);
        return made == null ? null : copiers.GetOrAdd(type, made);
    }

    /// <summary>A one-dimensional array of <paramref name="element"/>s, <paramref name="length"/> long.</summary>
    internal static Array NewArray(Type element, int length)
    {
        if (arrays.TryGetValue(element, out var make)) return make(length);
        if (RuntimeFeature.IsDynamicCodeSupported) return MakeArray(element, length);
        throw new NotSupportedException($"no field declares an array of {element.Name}, so this build has no code to make one");
    }

    /// <summary>An empty list, set or dictionary of the given type, ready to fill.</summary>
    internal static object? NewCollection(Type type) => CopierFor(type)?.New();

    /// <summary>How many items a list has room for before it grows.</summary>
    internal static int CapacityOf(object list) =>
        (CopierFor(list.GetType()) ?? throw new NotSupportedException($"no field declares a {list.GetType().Name}")).Capacity(list);

    /// <summary>An empty list with room for <paramref name="capacity"/> items.</summary>
    internal static object? NewCollection(Type type, int capacity) => CopierFor(type)?.New(capacity);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "called only where code is compiled as it runs")]
    static Array MakeArray(Type element, int length) => System.Array.CreateInstance(element, length);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "called only where code is compiled as it runs")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "the copiers are the engine's own classes with no requirements on their type arguments")]
    static ICollectionCopier? MakeCopier(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        Type? copier =
            definition == typeof(List<>) ? typeof(ListCopier<>)
            : definition == typeof(HashSet<>) ? typeof(HashSetCopier<>)
            : definition == typeof(SortedSet<>) ? typeof(SortedSetCopier<>)
            : definition == typeof(LinkedList<>) ? typeof(LinkedListCopier<>)
            : definition == typeof(Queue<>) ? typeof(QueueCopier<>)
            : definition == typeof(Stack<>) ? typeof(StackCopier<>)
            : definition == typeof(Dictionary<,>) ? typeof(DictionaryCopier<,>)
            : definition == typeof(SortedDictionary<,>) ? typeof(SortedDictionaryCopier<,>)
            : definition == typeof(SortedList<,>) ? typeof(SortedListCopier<,>)
            : definition == typeof(PriorityQueue<,>) ? typeof(PriorityQueueCopier<,>)
            : null;
        return copier == null ? null : (ICollectionCopier)Activator.CreateInstance(copier.MakeGenericType(type.GetGenericArguments()))!;
    }
}
