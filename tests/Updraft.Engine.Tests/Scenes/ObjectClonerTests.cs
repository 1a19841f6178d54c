/*
 * Checks what instantiating a template does to the field values of its behaviours: collections and
 * the records in them are copied for each instance, marked fields follow their attribute, and
 * values that cannot be copied are refused while the template is being built. The collection cases
 * are picked by name: Make builds a collection of two records, a Bag carries it into the template,
 * and Items flattens the template's value and both copies into arrays that can be compared pair by
 * pair. Make and Items have to agree on the order, health 1 before health 2.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Scenes;

public sealed class ObjectClonerTests
{
    public sealed class Stats
    {
        public float health;
    }

    /// <summary>
    /// The field is declared as object so that one behaviour can carry each kind Make builds. The
    /// declared type therefore says nothing about the collection inside, only the value itself
    /// does.
    /// </summary>
    sealed class Bag : Behaviour
    {
        public object? value;
    }

    sealed class Keeper : Behaviour
    {
        /// <summary>
        /// The last test shows a StringBuilder being refused when it is not marked. Here the
        /// attribute lets it through, and both instances must hold the very same one.
        /// </summary>
        [SharedAsset] public StringBuilder shared_log = new();
        [NoClone] public Random own_random = new();
        /// <summary>
        /// The comparer is part of what a copy must keep. If only the entries were copied, looking
        /// up "ACE" here or "ace" in the scores would miss "Ace".
        /// </summary>
        public HashSet<string> names = new(StringComparer.OrdinalIgnoreCase) { "Ace" };
        public Dictionary<string, int> scores = new(StringComparer.OrdinalIgnoreCase) { ["Ace"] = 1 };
    }

    static object Make(string kind)
    {
        Stats one = new() { health = 1 }, two = new() { health = 2 };
        // A stack enumerates the last pushed first, so it is filled with two before one to come
        // out as health 1, 2 like the rest. The sorted set needs a comparer because Stats defines
        // no order of its own.
        return kind switch
        {
            "array" => new[] { one, two },
            "List" => new List<Stats> { one, two },
            "HashSet" => new HashSet<Stats> { one, two },
            "SortedSet" => new SortedSet<Stats>(Comparer<Stats>.Create((a, b) => a.health.CompareTo(b.health))) { one, two },
            "LinkedList" => new LinkedList<Stats>([one, two]),
            "Queue" => new Queue<Stats>([one, two]),
            "Stack" => new Stack<Stats>([two, one]),
            "Dictionary" => new Dictionary<string, Stats> { ["a"] = one, ["b"] = two },
            "SortedDictionary" => new SortedDictionary<string, Stats> { ["a"] = one, ["b"] = two },
            "SortedList" => new SortedList<string, Stats> { ["a"] = one, ["b"] = two },
            "PriorityQueue" => new PriorityQueue<Stats, int>([(one, 1), (two, 2)]),
            "ValueTuple" => (one, two),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// The order of the arms matters. Dictionaries are enumerable too, and would yield key and
    /// value pairs that fail the cast to Stats if the last sequence arm took them. A priority queue
    /// is not enumerable itself and lists its items in no promised order, hence the sort by
    /// priority.
    /// </summary>
    static Stats[] Items(object collection) => collection switch
    {
        IDictionary d => d.Values.Cast<Stats>().ToArray(),
        PriorityQueue<Stats, int> q => q.UnorderedItems.OrderBy(x => x.Priority).Select(x => x.Element).ToArray(),
        ITuple t => Enumerable.Range(0, t.Length).Select(i => (Stats)t[i]!).ToArray(),
        IEnumerable e => e.Cast<Stats>().ToArray(),
        _ => throw new ArgumentException(collection.GetType().Name),
    };

    [Theory]
    [InlineData("array")]
    [InlineData("List")]
    [InlineData("HashSet")]
    [InlineData("SortedSet")]
    [InlineData("LinkedList")]
    [InlineData("Queue")]
    [InlineData("Stack")]
    [InlineData("Dictionary")]
    [InlineData("SortedDictionary")]
    [InlineData("SortedList")]
    [InlineData("PriorityQueue")]
    [InlineData("ValueTuple")]
    public void Instantiate_TwoCopiesOfOneTemplate_ShareNoCollectionNorItsRecords(string kind)
    {
        using var h = new SceneHarness();
        var template = Template.Build("T", o => o.AddComponent<Bag>().value = Make(kind));
        h.Build(_ => { });
        var original = template.Prefab.GetComponent<Bag>()!.value!;
        var a = h.Scene.Instantiate(template, Vector3.Zero).GetComponent<Bag>()!.value!;
        var b = h.Scene.Instantiate(template, Vector3.One).GetComponent<Bag>()!.value!;

        Assert.Equal(original.GetType(), a.GetType());
        // A tuple is a value type that is merely boxed in the field, so the identity of the box
        // proves nothing. Its records are still compared below.
        if (!original.GetType().IsValueType)
        {
            Assert.NotSame(original, a);
            Assert.NotSame(a, b);
        }
        var (from, x, y) = (Items(original), Items(a), Items(b));
        Assert.Equal(from.Select(s => s.health), x.Select(s => s.health));
        // With two records this makes four pairs: the first copy against the second, and the first
        // copy against the template. A shallow copy of the collection would pass the checks above
        // and fail here.
        Assert.All(x.Zip(y).Concat(x.Zip(from)), pair => Assert.NotSame(pair.First, pair.Second));
    }

    [Fact]
    public void Instantiate_MarkedAndCaseBlindFields_KeepWhatTheFieldSays()
    {
        using var h = new SceneHarness();
        var template = Template.Build("T", o => o.AddComponent<Keeper>());
        h.Build(_ => { });
        var a = h.Scene.Instantiate(template, Vector3.Zero).GetComponent<Keeper>()!;
        var b = h.Scene.Instantiate(template, Vector3.One).GetComponent<Keeper>()!;
        Assert.Same(a.shared_log, b.shared_log);
        Assert.NotSame(a.own_random, b.own_random);
        Assert.NotSame(a.names, b.names);
        Assert.Contains("ACE", a.names);
        Assert.Equal(1, a.scores["ace"]);
    }

    /// <summary>
    /// The refused value sits on a child object, so the message has to give the whole path,
    /// Dice/Cup, then the behaviour and field. For the list, the "[]" after the field name shows
    /// that an element is at fault and not the list.
    /// </summary>
    [Theory]
    [InlineData("Random", "a Random cannot be copied")]
    [InlineData("list of builders", ".value[]: a StringBuilder cannot be copied")]
    public void Template_HoldingAMutableTypeTheClonerCannotCopy_IsRefused(string what, string expected)
    {
        object value = what == "Random" ? new Random() : new List<StringBuilder> { new() };
        var e = Assert.Throws<ArgumentException>(() => Template.Build("Dice", o =>
        {
            var child = new SceneObject("Cup");
            child.Transform.SetParent(o.Transform, keepWorld: false);
            child.AddComponent<Bag>().value = value;
        }));
        Assert.Contains("template 'Dice': Dice/Cup Bag.value", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
