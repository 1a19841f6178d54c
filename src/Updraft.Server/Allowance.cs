namespace Updraft.Server;

/// <summary>
/// A token bucket on the game thread's clock: <see cref="PerSecond"/> come back each second, up to
/// <see cref="Burst"/>. Used for what a plane can do at most so often (fire, hit, ram) and for new accounts.
/// </summary>
public sealed class Allowance(double perSecond, double burst, TimeSpan now)
{
    double tokens = burst;
    TimeSpan at = now;

    public double PerSecond { get; } = perSecond;

    public double Burst { get; } = burst;

    /// <summary>Takes one; false (and nothing taken) when none is left.</summary>
    public bool Take(TimeSpan now)
    {
        Refill(now);
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Whether the bucket has filled up again, so that keeping it remembers nothing.</summary>
    public bool IsFull(TimeSpan now)
    {
        Refill(now);
        return tokens >= Burst;
    }

    void Refill(TimeSpan now)
    {
        if (now > at)
            tokens = Math.Min(Burst, tokens + (now - at).TotalSeconds * PerSecond);
        at = now;
    }
}
