/*
 * Delivers control events to two kinds of receiver: calls described by names in PersistentCall,
 * and delegates added in code. Resolve turns the names into a component type, a method and perhaps
 * a fixed argument, and stores them on the call through Bind. Invoke passes each call to Run,
 * which resolves it first if that has not happened, finds a living component and calls the method
 * by reflection. Code listeners follow after the calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>
/// A call set in content: a method of a component on a scene object, with at most one argument.
/// The content loader resolves it once every object of the file exists, so a wrong component,
/// method or argument fails the load instead of the click.
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? target;
    /// <summary>The component's registered content name or class name.</summary>
    public string component = "";
    public string method = "";
    public string? argument;

    /// <summary>
    /// Bind sets these three together, so a non-null Resolved means ComponentType is set too. Run
    /// then reuses them, and later edits to component, method or argument have no effect until
    /// Resolve runs again.
    /// </summary>
    internal Type? ComponentType;
    internal MethodInfo? Resolved;
    /// <summary>
    /// Null means the event's own value is passed; an empty array means no argument; one element is
    /// the converted content argument.
    /// </summary>
    internal object?[]? FixedArguments;
}

/// <summary>Click and change listeners of a control: code listeners plus calls set in content.</summary>
public class UiEvent
{
    readonly List<Action> listeners = new();
    public List<PersistentCall> calls = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    /// <summary>
    /// Removes one matching entry, so a listener added twice still runs once per event.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>
    /// Leaves calls in place, so ListenerCount can stay above 0.
    /// </summary>
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        foreach (var call in calls) PersistentCalls.Run(call, null);
        // The copy lets a listener add or remove listeners while the event runs; such changes
        // count from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            // Caught per listener, so one that throws does not keep the later ones from running.
            try { l(); }
            catch (Exception e) { Log.Write($"Exception in a user-interface listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>
/// Same order and error handling as UiEvent, but the value goes to the listeners and to calls bound
/// without a fixed argument.
/// </summary>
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
    const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Finds the component type, method and argument of <paramref name="call"/>; null when it resolves,
    /// else what is wrong. <paramref name="valueType"/> is what the event hands its listeners, if anything.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    internal static string? Resolve(PersistentCall call, Func<string, Type?> findType, Type? valueType)
    {
        if (call.target == null) return "a call needs a \"target\" object";
        if (call.component.Length == 0) return "a call needs a \"component\"";
        if (call.method.Length == 0) return "a call needs a \"method\"";
        // The lookup passed in comes first; the class name of a component on the target is the
        // fallback, and the only way when Run resolves.
        var type = findType(call.component)
            ?? call.target.Components.FirstOrDefault(c => c.GetType().Name == call.component)?.GetType();
        if (type == null) return $"unknown component type '{call.component}'";
        // A type found by lookup may still be absent from this object; a derived component counts
        // as a match.
        if (!call.target.Components.Any(type.IsInstanceOfType)) return $"\"{call.target.Name}\" has no {call.component}";

        // Generic methods are left out because they cannot be invoked without type arguments.
        var methods = type.GetMethods(MethodFlags).Where(m => m.Name == call.method && !m.IsGenericMethodDefinition).ToArray();
        if (methods.Length == 0) return $"{type.Name} has no method '{call.method}'";
        var noArgument = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        var oneArgument = methods.Where(m => m.GetParameters().Length == 1).ToArray();

        if (call.argument != null)
        {
            if (oneArgument.Length == 0) return $"{Describe(methods[0])} takes no argument, but the call gives \"{call.argument}\"";
            foreach (var m in oneArgument)
            {
                // The first one-parameter overload whose type can hold the text wins; a failed
                // conversion just moves on to the next.
                if (TryConvert(call.argument, m.GetParameters()[0].ParameterType, out var value))
                    return Bind(call, type, m, [value]);
            }
            return $"\"{call.argument}\" is not an argument {Describe(oneArgument[0])} accepts";
        }
        if (valueType != null)
        {
            // A written argument has already taken precedence over the event's value. The value is
            // matched without numeric conversion: a float event fits a float or object parameter,
            // not int or double. Failing that, a method without parameters is used and the value
            // dropped.
            var takingValue = oneArgument.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType));
            if (takingValue != null) return Bind(call, type, takingValue, null);
            if (noArgument != null) return Bind(call, type, noArgument, []);
            return $"{Describe(methods[0])} cannot take the {Friendly(valueType)} this control gives";
        }
        if (noArgument != null) return Bind(call, type, noArgument, []);
        return $"{Describe(methods[0])} needs an argument, but the call gives none";
    }

    static string? Bind(PersistentCall call, Type type, MethodInfo method, object?[]? arguments)
    {
        call.ComponentType = type;
        call.Resolved = method;
        call.FixedArguments = arguments;
        return null;
    }

    static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string) || type == typeof(object))
        {
            value = text;
            return true;
        }
        if (type.IsEnum)
        {
            // Enum.TryParse also accepts numbers, even undefined ones, so they are refused first:
            // "radial360" gives FillMethod.Radial360, "2" fails.
            if (int.TryParse(text, out _) || !Enum.TryParse(type, text, ignoreCase: true, out var e)) return false;
            value = e;
            return true;
        }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(text, out var b)) return false;
            value = b;
            return true;
        }
        if (!type.IsPrimitive) return false;
        try
        {
            // The invariant culture reads "0.5" alike on every machine. For an int parameter that
            // text raises FormatException, and "300" for a byte overflows; both return false.
            value = Convert.ChangeType(text, type, culture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    static string Describe(MethodInfo m) =>
        $"{m.DeclaringType?.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => Friendly(p.ParameterType)))})";

    static string Friendly(Type t) =>
        t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t == typeof(int) ? "int" : t.Name;

    internal static void Run(PersistentCall call, object? dynamicValue)
    {
        if (call.target == null || call.target.IsDestroyed)
        {
            Log.Write($"A user-interface call to {call.component}.{call.method} has no target");
            return;
        }
        // A call put together in code rather than content resolves here, by class name.
        if (call.Resolved == null && Resolve(call, _ => null, dynamicValue?.GetType()) is { } problem)
        {
            Log.Write($"A user-interface call to {call.component}.{call.method} cannot be made: {problem}");
            return;
        }
        // Looked up on each run, since the component present at resolving may have been destroyed;
        // the first living match receives the call.
        var component = call.target.Components.FirstOrDefault(c => !c.IsDestroyed && call.ComponentType!.IsInstanceOfType(c));
        if (component == null)
        {
            Log.Write($"'{call.target.Name}' has no {call.component} for a user-interface call to {call.method}");
            return;
        }
        var m = call.Resolved!;
        // A slider moved to 0.5 passes [0.5] here when its call has no fixed argument.
        var args = call.FixedArguments ?? [dynamicValue];
        try
        {
            // Reflection wraps what the method throws, so the log below reports the inner
            // exception.
            m.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Write($"Exception in {call.target.Name}/{component.GetType().Name}.{call.method}: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }
}
