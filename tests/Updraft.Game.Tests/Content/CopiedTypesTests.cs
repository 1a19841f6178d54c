using System.Reflection;
using Updraft.Engine.Scenes;
using Updraft.Game;

namespace Updraft.Game.Tests.Content;

/// <summary>
/// The native build copies and makes only the collections the generator listed; the build these tests run in
/// would make any other at run time and hide the gap. So every one a spawned object can hold must be listed.
/// </summary>
public sealed class CopiedTypesTests
{
    static readonly Type[] kinds =
    [
        typeof(List<>), typeof(HashSet<>), typeof(SortedSet<>), typeof(LinkedList<>), typeof(Queue<>), typeof(Stack<>),
        typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(PriorityQueue<,>),
    ];

    [Fact]
    public void EveryCollectionAComponentHolds_IsListedForTheNativeBuild()
    {
        var own = new[] { typeof(Component).Assembly, typeof(UpdraftGame).Assembly };
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        foreach (var component in own.SelectMany(a => a.GetTypes()).Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters))
            Visit(component, $"{component.Name}");
        Assert.True(missing.Count == 0, "not listed: " + string.Join("; ", missing));

        void Visit(Type type, string where)
        {
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsDefined(typeof(NoCloneAttribute)) || field.IsDefined(typeof(SharedAssetAttribute))) continue;
                    Check(field.FieldType, $"{where}.{field.Name}");
                }
            }
        }

        void Check(Type type, string where)
        {
            if (!seen.Add(type)) return;
            if (type.IsSZArray)
            {
                if (!CopiedTypes.IsListed(type)) missing.Add($"{where} ({type.Name})");
                Check(type.GetElementType()!, where + "[]");
                return;
            }
            if (type.IsGenericType && !type.ContainsGenericParameters)
            {
                if (kinds.Contains(type.GetGenericTypeDefinition()) && !CopiedTypes.IsListed(type)) missing.Add($"{where} ({type})");
                foreach (var argument in type.GetGenericArguments()) Check(argument, where + "[]");
            }
            // Records of our own are copied field by field: their collections are copied too.
            if (own.Contains(type.Assembly) && !typeof(Component).IsAssignableFrom(type) && !type.IsEnum && !type.IsPrimitive
                && type != typeof(SceneObject) && type != typeof(Transform) && !typeof(Delegate).IsAssignableFrom(type))
                Visit(type, where);
        }
    }
}
