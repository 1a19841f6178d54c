using System.Numerics;

namespace Updraft.Engine.Scenes;

/// <summary>
/// Anything attached to a scene object. Game code derives from <see cref="Behaviour"/>;
/// this base exists so the queries work for every attached thing alike.
/// </summary>
public abstract class Component
{
    SceneObject? gameObject;

    public SceneObject GameObject
    {
        get => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => gameObject = value;
    }

    internal bool IsAttached => gameObject != null;

    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once the component or its object was destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction is requested until it takes effect.</summary>
    public bool IsDestroying { get; internal set; }

    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene");

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Null-safe "still there": false for null, destroyed objects and destroyed components.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed && c.IsAttached && !c.GameObject.IsDestroyed;
    public static bool Alive(SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool Alive(Transform? t) => t != null && !t.GameObject.IsDestroyed;

    internal Vector3 WorldPosition => Transform.Position;
}

/// <summary>Marks a field that belongs to one live instance and is never copied when a template is spawned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute;

/// <summary>
/// Marks a field whose value every spawned copy shares as it is (a generated texture, a lookup table
/// the game never changes) rather than deep-copying it or refusing it as uncopyable.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedAssetAttribute : Attribute;

/// <summary>A reference type shared by every spawned copy instead of being deep-copied (templates, sprites, sounds).</summary>
public interface ISharedAsset;
