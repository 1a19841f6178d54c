using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// The answer to one path request: either an error, or the waypoints from the start to the goal in world
/// coordinates (z = 0). The first and last waypoints are the exact start and goal when those lie in free
/// cells, otherwise the centres of the nearest free cells; the points between are cell centres where the
/// route turns.
/// </summary>
/// <remarks>
/// Code that also imports System.IO (the default implicit usings do) names this type through an alias:
/// <c>using Path = Updraft.Engine.Navigation.Path;</c>.
/// </remarks>
public sealed class Path
{
    static readonly Vector3[] none = [];

    Path(bool error, IReadOnlyList<Vector3> waypoints, string? errorReason)
    {
        Error = error;
        Waypoints = waypoints;
        ErrorReason = errorReason;
    }

    /// <summary>True when no route was found; <see cref="Waypoints"/> is then empty.</summary>
    public bool Error { get; }

    public IReadOnlyList<Vector3> Waypoints { get; }

    /// <summary>Why the request failed, for the log; null on success.</summary>
    public string? ErrorReason { get; }

    internal static Path Found(Vector3[] waypoints) => new(false, Array.AsReadOnly(waypoints), null);

    internal static Path Failed(string reason) => new(true, none, reason);

    public override string ToString() => Error ? $"Path(error: {ErrorReason})" : $"Path({Waypoints.Count} waypoints)";
}
