using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Navigation;

/// <summary>
/// The path requester of one scene object. Ask for a path with <see cref="StartPath"/> and check
/// <see cref="IsDone"/> before asking again; at most one request is in flight, and a new one replaces
/// the pending one, whose completion then never runs. Completions run on the main thread during the
/// frame's Update, never inside a physics callback; an object destroyed before its answer arrives never
/// hears it. The level's grid is built by the <see cref="NavigationService"/>, found through the host.
/// </summary>
public sealed class PathRequester : Behaviour
{
    [NoClone] NavigationService? navigation;
    [NoClone] PathClient? client;

    /// <summary>True when no request is in flight.</summary>
    public bool IsDone => client?.IsDone ?? true;

    /// <summary>
    /// Starts an asynchronous search from <paramref name="from"/> to <paramref name="to"/> (z is ignored)
    /// over the level's grid; <paramref name="completion"/> receives the path, whose error flag is set when
    /// there is no route or an end lies outside the grid.
    /// </summary>
    public void StartPath(Vector3 from, Vector3 to, Action<Path> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var line = Connect();
        navigation!.EnsureGrid(Scene);
        line.StartPath(from, to, path => Deliver(completion, path));
    }

    /// <summary>Drops the request in flight, if any; its completion never runs.</summary>
    public void Cancel() => client?.Cancel();

    // Another behaviour of the object may ask for a path in its own Awake, before this one's.
    protected override void Awake() => Connect();

    protected override void Update() => navigation?.DeliverOncePerFrame();

    protected override void OnDestroy() => client?.Cancel();

    PathClient Connect()
    {
        var service = NavigationService.Of(Host);
        if (client is null || !ReferenceEquals(navigation, service))
        {
            client?.Cancel();
            navigation = service;
            client = service.CreateClient();
        }
        return client;
    }

    void Deliver(Action<Path> completion, Path path)
    {
        if (!Alive(this)) return;
        try
        {
            completion(path);
        }
        catch (Exception e)
        {
            Report(completion.Target as Behaviour ?? this, completion.Method.Name, e);
        }
    }
}
