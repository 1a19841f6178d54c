namespace Updraft.Engine.Scenes;

/// <summary>
/// The active engine components of each kind (renderers, cameras, canvases...), so a subsystem walks its own
/// few instead of every object of the scene.
/// </summary>
sealed class ComponentRegistries
{
    readonly Dictionary<Type, object> registries = new();

    public List<T> Of<T>() where T : class
    {
        if (!registries.TryGetValue(typeof(T), out var list)) registries[typeof(T)] = list = new List<T>();
        return (List<T>)list;
    }

    public void Add<T>(T item) where T : class => Of<T>().Add(item);
    public void Remove<T>(T item) where T : class => Of<T>().Remove(item);
}
