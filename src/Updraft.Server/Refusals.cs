using System.Diagnostics;

namespace Updraft.Server;

/// <summary>
/// Counts what the server refused, per reason, and keeps the log to one line a second for each reason: the first
/// refusal of a quiet reason is written at once, the ones after it are counted and reported by <see cref="Flush"/>.
/// A flood of refusals thus costs a counter, not a line each. Safe from any thread.
/// </summary>
public sealed class Refusals
{
    sealed class Reason
    {
        public long Total;
        public long WindowStart = long.MinValue;
        public int Suppressed;
    }

    readonly ServerLog log;
    readonly Lock gate = new();
    readonly Dictionary<string, Reason> reasons = new();

    public Refusals(ServerLog log) => this.log = log;

    /// <summary>
    /// Counts one refusal under <paramref name="reason"/>, a short fixed key (it names a metric series), and writes
    /// <paramref name="line"/> unless a line for the same reason went out less than a second ago.
    /// </summary>
    public void Count(string reason, string line)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!reasons.TryGetValue(reason, out var entry))
                reasons[reason] = entry = new Reason();
            entry.Total++;
            if (entry.WindowStart != long.MinValue && now - entry.WindowStart < Stopwatch.Frequency)
            {
                entry.Suppressed++;
                return;
            }
            entry.WindowStart = now;
        }
        log.Write(line);
    }

    /// <summary>Writes, for every reason whose second is over, how many refusals its last line stood for.</summary>
    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        List<(string, int)>? due = null;
        lock (gate)
            foreach (var (key, entry) in reasons)
                if (entry.Suppressed > 0 && now - entry.WindowStart >= Stopwatch.Frequency)
                {
                    (due ??= new()).Add((key, entry.Suppressed));
                    entry.Suppressed = 0;
                    entry.WindowStart = now;
                }
        if (due is null)
            return;
        foreach (var (key, count) in due)
            log.Write($"refused {count} more ({key}) in the last second");
    }

    /// <summary>Totals since the start, by reason.</summary>
    public IReadOnlyList<(string Reason, long Total)> Totals()
    {
        lock (gate)
            return reasons.Select(r => (r.Key, r.Value.Total)).OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
    }
}
