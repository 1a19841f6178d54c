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
        public TimeSpan Written;
        public int Held;
        public string? Latest;
    }

    readonly object entriesLock = new();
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
        lock (entriesLock)
        {
            if (!entries.TryGetValue(key, out var entry))
            {
                entries[key] = new Entry { Written = now };
                text = line;
            }
            else if (now - entry.Written >= Period)
            {
                text = entry.Held == 0 ? line : WithCount(line, entry.Held + 1, now - entry.Written);
                entry.Written = now;
                entry.Held = 0;
                entry.Latest = null;
            }
            else
            {
                entry.Held++;
                entry.Latest = line;
            }
        }
        if (text != null) write(text);
    }

    /// <summary>Writes the last held line of every key with its count, so an ending stream loses no count.</summary>
    public void Flush()
    {
        var now = clock();
        var lines = new List<string>();
        lock (entriesLock)
        {
            foreach (var entry in entries.Values)
            {
                if (entry.Held == 0 || entry.Latest == null) continue;
                lines.Add(WithCount(entry.Latest, entry.Held, now - entry.Written));
                entry.Written = now;
                entry.Held = 0;
                entry.Latest = null;
            }
        }
        foreach (var line in lines) write(line);
    }

    /// <summary>Forgets every key without writing: the next line of each is new again.</summary>
    public void Clear()
    {
        lock (entriesLock) entries.Clear();
    }

    static string WithCount(string line, int count, TimeSpan over)
    {
        var seconds = Math.Max(1, (int)Math.Round(over.TotalSeconds));
        var span = seconds == 1 ? "the last second" : string.Format(CultureInfo.InvariantCulture, "the last {0} s", seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0} (×{1} in {2})", line, count, span);
    }
}
