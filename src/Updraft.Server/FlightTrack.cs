using System.Diagnostics;
using System.Numerics;

namespace Updraft.Server;

/// <summary>
/// Where a racing plane was last seen and when. The relay threads move it with each position they accept; the game
/// thread sets it at a spawn and reads it for a respawn or a finish. A plane may move only as far as the fastest
/// plane could since a point it passed at least a second before: measured from the last datagram alone, the allowance
/// for datagrams that arrive bunched would be granted again with every one of them.
/// </summary>
public sealed class FlightTrack
{
    static readonly long anchorPeriod = Stopwatch.Frequency;

    readonly Lock gate = new();
    Vector3 last;
    long lastAt;
    Vector3 anchor;
    long anchorAt;
    bool known;

    public void Reset(Vector3 position)
    {
        lock (gate)
        {
            last = anchor = position;
            lastAt = anchorAt = Stopwatch.GetTimestamp();
            known = true;
        }
    }

    public void Forget()
    {
        lock (gate)
            known = false;
    }

    /// <summary>The last accepted position and its age, or null before the first spawn.</summary>
    public (Vector3 Position, TimeSpan Age)? Last
    {
        get
        {
            lock (gate)
                return known ? (last, Stopwatch.GetElapsedTime(lastAt)) : null;
        }
    }

    /// <summary>Accepts the position when the plane could have got there; a refused one leaves the last in place.</summary>
    public bool TryMove(float x, float y, float z, FlightRules rules)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!known)
                return false;
            if (!rules.CanMove(x - anchor.X, y - anchor.Y, Stopwatch.GetElapsedTime(anchorAt, now)))
                return false;
            last = new Vector3(x, y, z);
            lastAt = now;
            if (now - anchorAt >= anchorPeriod)
            {
                anchor = last;
                anchorAt = now;
            }
            return true;
        }
    }
}
