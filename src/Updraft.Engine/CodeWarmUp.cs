using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine;

/// <summary>
/// Compiles the game's code on background threads while it starts, so that the first bullet, the first
/// explosion or the first frame of a level does not wait for the compiler on the main thread. Every method
/// of the given assemblies that can be compiled ahead of its first call is: those of generic definitions
/// cannot (they wait for their first use), nor can calls into native libraries (their stubs are small); the
/// runtime also passes over a few others without a word, and those too are compiled at their first call.
/// </summary>
public sealed class CodeWarmUp
{
    readonly Task done;
    int methods;

    const string FindsCodeByReflection = "finds the methods to compile by looking through the assemblies' types";
    const string CompilesAtRunTime = "there is something to compile only where code is compiled as it runs";

    CodeWarmUp()
    {
        done = Task.CompletedTask;
    }

    /// <summary>
    /// A warm-up with nothing to do, for a build compiled ahead of time: there all the code is ready at
    /// start and no compiler runs beside the game.
    /// </summary>
    public static CodeWarmUp None() => new();

    [RequiresUnreferencedCode(FindsCodeByReflection)]
    [RequiresDynamicCode(CompilesAtRunTime)]
    CodeWarmUp(IReadOnlyList<Assembly> assemblies, IReadOnlyList<Action> rehearsals, int threads, Diagnostics.StartupTimes? times)
    {
        var started = Stopwatch.GetTimestamp();
        done = Task.Factory.StartNew(() =>
        {
            var all = assemblies.SelectMany(MethodsOf).ToArray();
            Parallel.For(0, Math.Max(1, threads), new ParallelOptions { MaxDegreeOfParallelism = threads }, part =>
            {
                for (int i = part; i < all.Length; i += threads) Prepare(all[i]);
            });
            foreach (var rehearsal in rehearsals) Rehearse(rehearsal);
            var finished = Stopwatch.GetTimestamp();
            Elapsed = Stopwatch.GetElapsedTime(started, finished);
            times?.Add("code warm-up", started, finished);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts compiling the code of <paramref name="assemblies"/>, in their order, on <paramref name="threads"/> threads,
    /// then runs each of <paramref name="rehearsals"/> once: work that must be done to be compiled (a serializer that
    /// builds its converters at its first use, say), done on a copy that touches nothing of the game's. The phase
    /// is added to <paramref name="times"/> when it ends.
    /// </summary>
    [RequiresUnreferencedCode(FindsCodeByReflection)]
    [RequiresDynamicCode(CompilesAtRunTime)]
    public static CodeWarmUp Start(IEnumerable<Assembly> assemblies, IEnumerable<Action>? rehearsals = null, int threads = 2, Diagnostics.StartupTimes? times = null) =>
        new(assemblies.Distinct().ToArray(), (rehearsals ?? []).ToArray(), threads, times);

    static void Rehearse(Action rehearsal)
    {
        try
        {
            rehearsal();
        }
        catch (Exception e)
        {
            Log.Write($"code warm-up: a rehearsal failed ({e.GetType().Name}: {e.Message}); that code compiles at its first use");
        }
    }

    public bool IsDone => done.IsCompleted;

    /// <summary>How many methods have been compiled so far.</summary>
    public int Methods => Volatile.Read(ref methods);

    /// <summary>How long the whole warm-up took, once it is done.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Waits for the warm-up to finish, at most <paramref name="timeout"/>; answers whether it has.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return done.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A method to compile, and for one of a generic type the type's arguments.</summary>
    readonly record struct Work(MethodBase Method, RuntimeTypeHandle[]? Instantiation);

    [RequiresUnreferencedCode(FindsCodeByReflection)]
    [RequiresDynamicCode(CompilesAtRunTime)]
    static IEnumerable<Work> MethodsOf(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        var genericUses = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type == null || type.IsInterface) continue;
            if (!type.ContainsGenericParameters)
            {
                foreach (var work in MethodsOf(type, null)) yield return work;
            }
            // The collections the code keeps of its own value types (pairs, spans, keys) are generic code made for
            // those types alone, compiled at their first use unless they are compiled here.
            foreach (var field in type.GetFields(All)) CollectGenericUses(field.FieldType, genericUses);
        }
        foreach (var used in genericUses)
            foreach (var work in MethodsOf(used, used.GetGenericArguments().Select(a => a.TypeHandle).ToArray())) yield return work;
    }

    [RequiresUnreferencedCode(FindsCodeByReflection)]
    [RequiresDynamicCode(CompilesAtRunTime)]
    static IEnumerable<Work> MethodsOf(Type type, RuntimeTypeHandle[]? instantiation)
    {
        foreach (var method in type.GetMethods(All))
        {
            if (!Compilable(method)) continue;
            if (!method.IsGenericMethodDefinition)
            {
                yield return new Work(method, instantiation);
                continue;
            }
            // A generic method over reference types shares one body; compiling it for object readies them all.
            if (instantiation == null && method.GetGenericArguments().All(a => !a.GenericParameterAttributes.HasFlag(GenericParameterAttributes.NotNullableValueTypeConstraint)))
            {
                MethodInfo? shared = null;
                try
                {
                    shared = method.MakeGenericMethod(method.GetGenericArguments().Select(_ => typeof(object)).ToArray());
                }
                catch (ArgumentException)
                {
                    // Its constraints want more than object: it waits for its first use.
                }
                if (shared != null) yield return new Work(shared, null);
            }
        }
        foreach (var constructor in type.GetConstructors(All))
            if (Compilable(constructor)) yield return new Work(constructor, instantiation);
    }

    [RequiresUnreferencedCode(FindsCodeByReflection)]
    [RequiresDynamicCode(CompilesAtRunTime)]
    static void CollectGenericUses(Type type, HashSet<Type> into)
    {
        if (type.IsArray || type.IsByRef || type.IsPointer)
        {
            CollectGenericUses(type.GetElementType()!, into);
            return;
        }
        if (!type.IsGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        if (!arguments.Any(a => a.IsValueType) || !into.Add(type)) return;
        foreach (var argument in arguments) CollectGenericUses(argument, into);
        // Its enumerator and nodes come with it.
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != arguments.Length) continue;
            try
            {
                into.Add(nested.MakeGenericType(arguments));
            }
            catch (ArgumentException)
            {
            }
        }
    }

    static bool Compilable(MethodBase method)
    {
        if (method.IsAbstract || (method.ContainsGenericParameters && !method.IsGenericMethodDefinition)) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = method.GetMethodImplementationFlags();
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) == 0;
    }

    void Prepare(Work work)
    {
        try
        {
            if (work.Instantiation == null) RuntimeHelpers.PrepareMethod(work.Method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(work.Method.MethodHandle, work.Instantiation);
            Interlocked.Increment(ref methods);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
            or BadImageFormatException or MissingMethodException or FileNotFoundException or MemberAccessException)
        {
            // A method that cannot be compiled ahead is compiled at its first call, as it would have been anyway.
        }
    }
}
