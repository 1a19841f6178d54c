using System.Reflection;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>
/// A call set in content: a method of a component on a scene object, with at most one argument.
/// Resolved when invoked, so content can name objects of the same scene.
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? target;
    /// <summary>The component's registered content name or class name.</summary>
    public string component = "";
    public string method = "";
    public string? argument;
}

/// <summary>Click and change listeners of a control: code listeners plus calls set in content.</summary>
public class UiEvent
{
    readonly List<Action> listeners = new();
    public List<PersistentCall> calls = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        foreach (var call in calls) PersistentCalls.Run(call, null);
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Write($"Exception in a user-interface listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public List<PersistentCall> calls = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke(T value)
    {
        foreach (var call in calls) PersistentCalls.Run(call, value);
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Write($"Exception in a user-interface listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

static class PersistentCalls
{
    /// <summary>Maps a content component name to its type; set by the content loader.</summary>
    internal static Func<string, Type?> ResolveType = name => null;

    internal static void Run(PersistentCall call, object? dynamic_value)
    {
        if (call.target == null || call.target.IsDestroyed)
        {
            Log.Write($"A user-interface call to {call.component}.{call.method} has no target");
            return;
        }
        var type = ResolveType(call.component);
        var component = call.target.Components.FirstOrDefault(c =>
            !c.IsDestroyed && (type != null ? type.IsInstanceOfType(c) : c.GetType().Name == call.component));
        if (component == null)
        {
            Log.Write($"'{call.target.Name}' has no {call.component} for a user-interface call to {call.method}");
            return;
        }
        var methods = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == call.method && m.GetParameters().Length <= 1).ToArray();
        var m0 = methods.FirstOrDefault(m => m.GetParameters().Length == (call.argument != null || dynamic_value != null ? 1 : 0))
                 ?? methods.FirstOrDefault();
        if (m0 == null)
        {
            Log.Write($"{component.GetType().Name} has no method {call.method} for a user-interface call");
            return;
        }
        object?[] args = Array.Empty<object?>();
        var ps = m0.GetParameters();
        if (ps.Length == 1)
        {
            var p = ps[0].ParameterType;
            object? v = call.argument != null ? Convert.ChangeType(call.argument, p, System.Globalization.CultureInfo.InvariantCulture) : dynamic_value;
            args = new[] { v };
        }
        try
        {
            m0.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Write($"Exception in {call.target.Name}/{component.GetType().Name}.{call.method}: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }
}
