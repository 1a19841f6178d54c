using System.Diagnostics;
using System.Globalization;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// For lines that would otherwise come with every message (a rival's speeds fifty times a second, a send that fails
/// on every step): a line goes to the log at once when it is new or its last one is a period old; the ones in
/// between are counted, and the next line written says how many it stands for, "(×52 in the last second)". The
/// text itself is never changed, only followed by the count. Lines are told apart by a key: by default the text,
/// so a changed value is a new line and is written at once.
/// </summary>
public sealed class LogThrottle
{
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromSeconds(1);

    sealed class Entry
    {
        public TimeSpan written;
        public int held;
        public string? latest;
    }

    readonly object entries_lock = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Func<TimeSpan> clock;
    readonly Action<string> write;

    public TimeSpan Period { get; }

    /// <param name="clock">Real time by default: the log is read by people, so a second is a second of theirs.</param>
    /// <param name="write">Where the lines go; the engine log by default.</param>
    public LogThrottle(TimeSpan? period = null, Func<TimeSpan>? clock = null, Action<string>? write = null)
    {
        Period = period ?? DefaultPeriod;
        this.clock = clock ?? RealTime();
        this.write = write ?? Log.Write;
    }

    static Func<TimeSpan> RealTime()
    {
        var start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start);
    }

    /// <summary>A line told apart by its own text.</summary>
    public void Write(string line) => Write(line, line);

    /// <summary>A line told apart by <paramref name="key"/>: lines with one key share one line a period.</summary>
    public void Write(string key, string line)
    {
        string? text = null;
        var now = clock();
        lock (entries_lock)
        {
            if (!entries.TryGetValue(key, out var entry))
            {
                entries[key] = new Entry { written = now };
                text = line;
            }
            else if (now - entry.written >= Period)
            {
                text = entry.held == 0 ? line : WithCount(line, entry.held + 1, now - entry.written);
                entry.written = now;
                entry.held = 0;
                entry.latest = null;
            }
            else
            {
                entry.held++;
                entry.latest = line;
            }
        }
        if (text != null) write(text);
    }

    /// <summary>Writes the last held line of every key with its count, so an ending stream loses no count.</summary>
    public void Flush()
    {
        var now = clock();
        var lines = new List<string>();
        lock (entries_lock)
        {
            foreach (var entry in entries.Values)
            {
                if (entry.held == 0 || entry.latest == null) continue;
                lines.Add(WithCount(entry.latest, entry.held, now - entry.written));
                entry.written = now;
                entry.held = 0;
                entry.latest = null;
            }
        }
        foreach (var line in lines) write(line);
    }

    /// <summary>Forgets every key without writing: the next line of each is new again.</summary>
    public void Clear()
    {
        lock (entries_lock) entries.Clear();
    }

    static string WithCount(string line, int count, TimeSpan over)
    {
        var seconds = Math.Max(1, (int)Math.Round(over.TotalSeconds));
        var span = seconds == 1 ? "the last second" : string.Format(CultureInfo.InvariantCulture, "the last {0} s", seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0} (×{1} in {2})", line, count, span);
    }
}
