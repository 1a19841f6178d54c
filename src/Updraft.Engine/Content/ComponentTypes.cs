/*
 * Resolves the "type" text of a content component to a class through one dictionary. The
 * constructor fills it from the engine's assembly, ContentLoader adds further assemblies, and Find
 * then answers the loader and its binders.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>
/// Component types by the short name content files use (the class name), so renaming a namespace or
/// moving a class between assemblies does not break the files.
/// </summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        AddAssembly(typeof(Component).Assembly);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = OwnTypes.KeptWhole)]
    public void AddAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            // Sees public constructors only, so a component lacking a public parameterless one is
            // skipped silently.
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (t.IsNested && !t.IsNestedPublic) continue;
            Add(t);
        }
    }

    /// <summary>
    /// Registering the same type again changes nothing, but A.Door after B.Door throws, since both
    /// have the Name "Door".
    /// </summary>
    public void Add(Type type)
    {
        if (byName.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException(
                $"two component types share the content name '{type.Name}': {existing.FullName} and {type.FullName}");
        byName[type.Name] = type;
    }

    /// <summary>
    /// Case-sensitive; null for an unknown name, which AddComponent reports with file and path.
    /// </summary>
    public Type? Find(string name) => byName.GetValueOrDefault(name);

    public IEnumerable<string> Names => byName.Keys;
}
