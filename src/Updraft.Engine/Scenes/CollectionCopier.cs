/*
 * Copies the standard collections for the cloner, which sees them only as objects. Empty makes the
 * target with the source's comparer, where its kind has one, and Fill then passes the items
 * through the clone delegate and adds them. The copy thus exists before its items are cloned. The
 * copiers have no fields of their own, and each casts its arguments to its one collection type, so
 * a copier must be matched to the type it is given.
 */
namespace Updraft.Engine.Scenes;

/// <summary>
/// Copies one kind of collection for the cloner: an empty copy that keeps the original's comparer and
/// order, then its items, each passed through the cloner so nested lists and records are copied too.
/// </summary>
interface ICollectionCopier
{
    object Empty(object source);
    /// <summary>
    /// Expects a copy fresh from Empty: with items already in it, a map could throw on a repeated
    /// key and a set could drop an item.
    /// </summary>
    void Fill(object source, object copy, Func<object?, object?> clone);
    IEnumerable<object?> Items(object source);

    /// <summary>A new, empty collection of the type this copier copies.</summary>
    object New();

    /// <summary>A new, empty collection with room for <paramref name="capacity"/> items where its kind keeps a capacity.</summary>
    object New(int capacity) => New();

    /// <summary>How many items the collection has room for before it grows; its count where it keeps no capacity.</summary>
    int Capacity(object source) => ((System.Collections.ICollection)source).Count;

    /// <summary>
    /// The result can be null, so check it before use.
    /// </summary>
    static ICollectionCopier? For(Type type) => CopiedTypes.CopierFor(type);
}

abstract class SequenceCopier<TCollection, T> : ICollectionCopier where TCollection : class, ICollection<T>, new()
{
    protected abstract TCollection Empty(TCollection source);

    /// <summary>
    /// The cast picks the typed overload above; without it this method would call itself.
    /// </summary>
    public object Empty(object source) => Empty((TCollection)source);

    /// <summary>
    /// Gives the default comparer; only Empty carries over the source's.
    /// </summary>
    public object New() => new TCollection();

    public void Fill(object source, object copy, Func<object?, object?> clone)
    {
        var to = (TCollection)copy;
        // Goes through ICollection's Add, which in a set ignores an item equal to one already
        // there, so clones that compare equal are merged.
        foreach (var item in (TCollection)source) to.Add((T)clone(item)!);
    }

    /// <summary>
    /// Runs lazily: a wrong type or a collection changed meanwhile shows up during enumeration, not
    /// at the call.
    /// </summary>
    public IEnumerable<object?> Items(object source)
    {
        foreach (var item in (TCollection)source) yield return item;
    }
}

/// <summary>
/// The interface is named again because explicit implementations are allowed only in a class that
/// lists it itself.
/// </summary>
sealed class ListCopier<T> : SequenceCopier<List<T>, T>, ICollectionCopier
{
    object ICollectionCopier.New(int capacity) => new List<T>(capacity);
    int ICollectionCopier.Capacity(object source) => ((List<T>)source).Capacity;

    /// <summary>
    /// Sized by count, not capacity: 10 items in a list with room for 64 give a copy with room for
    /// 10.
    /// </summary>
    protected override List<T> Empty(List<T> source) => new(source.Count);
}

sealed class HashSetCopier<T> : SequenceCopier<HashSet<T>, T>
{
    /// <summary>
    /// Without the comparer, a set that ignores case would start to tell "A" from "a".
    /// </summary>
    protected override HashSet<T> Empty(HashSet<T> source) => new(source.Count, source.Comparer);
}

sealed class SortedSetCopier<T> : SequenceCopier<SortedSet<T>, T>
{
    protected override SortedSet<T> Empty(SortedSet<T> source) => new(source.Comparer);
}

sealed class LinkedListCopier<T> : SequenceCopier<LinkedList<T>, T>
{
    /// <summary>
    /// Fill's Add appends at the tail, so the links keep their order.
    /// </summary>
    protected override LinkedList<T> Empty(LinkedList<T> source) => new();
}

/// <summary>
/// Queue does not implement ICollection of T, so it cannot use SequenceCopier. It lists its front
/// first, and enqueueing in that order keeps the front.
/// </summary>
sealed class QueueCopier<T> : ICollectionCopier
{
    public object New() => new Queue<T>();

    public object Empty(object source) => new Queue<T>(((Queue<T>)source).Count);

    public void Fill(object source, object copy, Func<object?, object?> clone)
    {
        var to = (Queue<T>)copy;
        foreach (var item in (Queue<T>)source) to.Enqueue((T)clone(item)!);
    }

    public IEnumerable<object?> Items(object source)
    {
        foreach (var item in (Queue<T>)source) yield return item;
    }
}

sealed class StackCopier<T> : ICollectionCopier
{
    public object New() => new Stack<T>();

    public object Empty(object source) => new Stack<T>(((Stack<T>)source).Count);

    public void Fill(object source, object copy, Func<object?, object?> clone)
    {
        // A stack lists its top first; pushing from the bottom up keeps the same top.
        var to = (Stack<T>)copy;
        var items = ((Stack<T>)source).ToArray();
        // With 1, 2, 3 pushed, the array is 3, 2, 1; walking it backwards pushes 1, 2, 3 and
        // leaves 3 on top.
        for (var i = items.Length - 1; i >= 0; i--) to.Push((T)clone(items[i])!);
    }

    public IEnumerable<object?> Items(object source)
    {
        foreach (var item in (Stack<T>)source) yield return item;
    }
}

abstract class MapCopier<TCollection, TKey, TValue> : ICollectionCopier where TCollection : class, IDictionary<TKey, TValue>, new() where TKey : notnull
{
    protected abstract TCollection Empty(TCollection source);

    public object Empty(object source) => Empty((TCollection)source);

    public object New() => new TCollection();

    public void Fill(object source, object copy, Func<object?, object?> clone)
    {
        var to = (TCollection)copy;
        // Keys are cloned as well as values. Add throws if two cloned keys are equal under the
        // copy's comparer.
        foreach (var (key, value) in (TCollection)source) to.Add((TKey)clone(key)!, (TValue)clone(value)!);
    }

    /// <summary>
    /// Keys and values alternate in one flat sequence: a map of a to 1 and b to 2 yields a, 1, b,
    /// 2.
    /// </summary>
    public IEnumerable<object?> Items(object source)
    {
        foreach (var (key, value) in (TCollection)source)
        {
            yield return key;
            yield return value;
        }
    }
}

sealed class DictionaryCopier<TKey, TValue> : MapCopier<Dictionary<TKey, TValue>, TKey, TValue> where TKey : notnull
{
    protected override Dictionary<TKey, TValue> Empty(Dictionary<TKey, TValue> source) => new(source.Count, source.Comparer);
}

sealed class SortedDictionaryCopier<TKey, TValue> : MapCopier<SortedDictionary<TKey, TValue>, TKey, TValue> where TKey : notnull
{
    protected override SortedDictionary<TKey, TValue> Empty(SortedDictionary<TKey, TValue> source) => new(source.Comparer);
}

sealed class SortedListCopier<TKey, TValue> : MapCopier<SortedList<TKey, TValue>, TKey, TValue> where TKey : notnull
{
    /// <summary>
    /// Takes both arguments because a sorted list keeps arrays with a capacity, unlike the tree
    /// behind SortedDictionary.
    /// </summary>
    protected override SortedList<TKey, TValue> Empty(SortedList<TKey, TValue> source) => new(source.Count, source.Comparer);
}

sealed class PriorityQueueCopier<TElement, TPriority> : ICollectionCopier
{
    public object New() => new PriorityQueue<TElement, TPriority>();

    public object Empty(object source)
    {
        var from = (PriorityQueue<TElement, TPriority>)source;
        return new PriorityQueue<TElement, TPriority>(from.Count, from.Comparer);
    }

    public void Fill(object source, object copy, Func<object?, object?> clone)
    {
        var to = (PriorityQueue<TElement, TPriority>)copy;
        // Items arrive in no sorted order; Enqueue places each by its cloned priority, which is
        // why the comparer must already be set by Empty.
        foreach (var (element, priority) in ((PriorityQueue<TElement, TPriority>)source).UnorderedItems)
            to.Enqueue((TElement)clone(element)!, (TPriority)clone(priority)!);
    }

    /// <summary>
    /// Yields each element followed by its priority, so priorities are visited like other items.
    /// </summary>
    public IEnumerable<object?> Items(object source)
    {
        foreach (var (element, priority) in ((PriorityQueue<TElement, TPriority>)source).UnorderedItems)
        {
            yield return element;
            yield return priority;
        }
    }
}
