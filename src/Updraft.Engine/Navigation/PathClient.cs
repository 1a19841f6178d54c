using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// One caller's line to a <see cref="PathService"/>: at most one request in flight, and a new request
/// replaces the pending one, whose completion then never runs. Used from the main thread only. Game
/// objects use the <see cref="PathRequester"/> component, which holds one of these.
/// </summary>
public sealed class PathClient
{
    readonly PathService service;
    PathRequest? pending;

    internal PathClient(PathService service)
    {
        this.service = service;
    }

    public PathService Service => service;

    /// <summary>True when no request is in flight: none was started, or the last one has been delivered or cancelled.</summary>
    public bool IsDone => pending is null || service.IsDisposed;

    /// <summary>
    /// Asks for a path from <paramref name="from"/> to <paramref name="to"/> (z is ignored). The completion
    /// runs on the main thread inside <see cref="PathService.DeliverCompletions"/> of this or a later frame,
    /// with a path whose error flag tells whether a route was found.
    /// </summary>
    public void StartPath(Vector3 from, Vector3 to, Action<Path> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var request = new PathRequest(this, from, to, completion);
        service.Enqueue(request);
        pending?.Cancel();
        pending = request;
    }

    /// <summary>Drops the request in flight, if any, so its completion never runs (for an object being destroyed).</summary>
    public void Cancel()
    {
        pending?.Cancel();
        pending = null;
    }

    /// <summary>Called at delivery: true when the request is still this client's current one.</summary>
    internal bool TryFinish(PathRequest request)
    {
        if (request.IsCancelled || !ReferenceEquals(pending, request)) return false;
        pending = null;
        return true;
    }
}
