using System.Collections.Concurrent;
using System.Reflection;

namespace Updraft.Engine.Scenes;

/// <summary>
/// The order the behaviours of one object take their frame callbacks in, from their <see cref="RunsBeforeAttribute"/>s:
/// the order they were listed in, except that a behaviour named to run before another comes before it.
/// </summary>
static class UpdateOrder
{
    static readonly ConcurrentDictionary<Type, Type[]> runsBefore = new();

    /// <summary>The types a behaviour of <paramref name="type"/> runs before on its object; empty for most.</summary>
    public static Type[] Before(Type type) => runsBefore.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RunsBeforeAttribute>(inherit: true).SelectMany(a => a.Others).Distinct().ToArray());

    /// <summary>Whether anything on <paramref name="o"/> asks to run before something, so its behaviours need arranging.</summary>
    public static bool Matters(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && Before(b.GetType()).Length > 0) return true;
        return false;
    }

    public static bool MustPrecede(Type first, Type then)
    {
        foreach (var t in Before(first))
            if (t.IsAssignableFrom(then)) return true;
        return false;
    }

    /// <summary>
    /// Two behaviour types of one object that each ask to come first, directly or through others on it, as
    /// "A runs before B, which runs before A", or one naming what is not a behaviour; null when the types can be put in order.
    /// </summary>
    public static string? Contradiction(IReadOnlyList<Type> types)
    {
        // A name that is no behaviour can never be run before: the declaration is a slip, not an order.
        foreach (var type in types)
            foreach (var other in Before(type))
                if (!typeof(Behaviour).IsAssignableFrom(other)) return $"{type.Name} runs before {other.Name}, which is not a behaviour";
        // Depth-first over "must precede" among just these types: a type met again on the path closes a loop.
        var path = new List<int>();
        var done = new bool[types.Count];
        for (int start = 0; start < types.Count; start++)
            if (Loop(types, start, path, done) is { } loop) return loop;
        return null;
    }

    static string? Loop(IReadOnlyList<Type> types, int at, List<int> path, bool[] done)
    {
        if (done[at]) return null;
        var open = path.IndexOf(at);
        if (open >= 0)
        {
            var names = path.Skip(open).Append(at).Select(i => types[i].Name).ToList();
            return $"{names[0]} runs before {string.Join(", which runs before ", names.Skip(1))}";
        }
        path.Add(at);
        for (int next = 0; next < types.Count; next++)
            if (next != at && MustPrecede(types[at], types[next]) && Loop(types, next, path, done) is { } loop) return loop;
        path.RemoveAt(path.Count - 1);
        done[at] = true;
        return null;
    }

    /// <summary>
    /// Puts the behaviours of <paramref name="o"/> in <paramref name="list"/> into their order, in the places they
    /// already hold there, so the other objects' behaviours keep theirs.
    /// </summary>
    public static void Arrange(List<Behaviour> list, SceneObject o, int count, List<int> slots, List<Behaviour> mine)
    {
        slots.Clear();
        mine.Clear();
        for (int i = 0; i < count; i++)
        {
            if (list[i].GameObject != o) continue;
            slots.Add(i);
            mine.Add(list[i]);
        }
        if (mine.Count < 2) return;
        // Each place takes the first behaviour, in the order they stood, that nothing still waiting must precede.
        // Types that contradict each other were refused at load; built in code, they keep the order they stood in.
        for (int s = 0; s < slots.Count; s++)
        {
            var pick = 0;
            for (int c = 0; c < mine.Count; c++)
            {
                var blocked = false;
                for (int other = 0; other < mine.Count && !blocked; other++)
                    blocked = other != c && MustPrecede(mine[other].GetType(), mine[c].GetType()) && !MustPrecede(mine[c].GetType(), mine[other].GetType());
                if (!blocked) { pick = c; break; }
            }
            list[slots[s]] = mine[pick];
            mine.RemoveAt(pick);
        }
    }
}
