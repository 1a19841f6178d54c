/*
 * Compares two object graphs by value and fails with the path to the first difference, such as
 * record.trees_states[0].available_stars. AssertSame settles nulls and types first, then compares
 * simple values and arrays directly and calls itself for the contents of dictionaries, lists and
 * other objects.
 */
using System.Collections;
using System.Reflection;

namespace Updraft.Game.Tests.Persistence;

static class Records
{
    /// <summary>Member by member, into arrays, lists, dictionaries and nested records.</summary>
    public static void AssertSame(object? expected, object? actual, string where = "record")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{where}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        // Types must match exactly, which is also what lets the casts below succeed.
        Assert.True(expected.GetType() == actual.GetType(), $"{where}: {expected.GetType()} vs {actual.GetType()}");
        // Order matters: an array is also an IList, but indexing a two-dimensional one that way
        // throws, so arrays are caught first.
        switch (expected)
        {
            case string or ValueType:
                Assert.True(Equals(expected, actual), $"{where}: {expected} vs {actual}");
                return;
            case Array a:
                var b = (Array)actual;
                // Cast flattens the array, so without this check a 2 by 3 and a 3 by 2 array with
                // equal elements would pass.
                for (var d = 0; d < a.Rank; d++)
                    Assert.True(a.GetLength(d) == b.GetLength(d), $"{where}: dimension {d} is {a.GetLength(d)} vs {b.GetLength(d)}");
                Assert.Equal(a.Cast<object?>(), b.Cast<object?>());
                return;
            case IDictionary a:
                var bd = (IDictionary)actual;
                // With equal counts, finding each expected key in the other dictionary proves the
                // key sets equal.
                Assert.True(a.Count == bd.Count, $"{where}: {a.Count} vs {bd.Count} entries");
                foreach (DictionaryEntry e in a)
                {
                    Assert.True(bd.Contains(e.Key), $"{where}: no key {e.Key}");
                    AssertSame(e.Value, bd[e.Key], $"{where}[{e.Key}]");
                }
                return;
            case IList a:
                var bl = (IList)actual;
                Assert.True(a.Count == bl.Count, $"{where}: {a.Count} vs {bl.Count} items");
                for (var i = 0; i < a.Count; i++)
                    AssertSame(a[i], bl[i], $"{where}[{i}]");
                return;
        }
        // Anything else is compared by its public instance fields; properties and private fields
        // are not looked at.
        foreach (var field in expected.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            AssertSame(field.GetValue(expected), field.GetValue(actual), $"{where}.{field.Name}");
    }
}
