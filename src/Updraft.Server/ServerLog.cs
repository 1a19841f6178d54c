using System.Globalization;
using System.Text;

namespace Updraft.Server;

/// <summary>
/// Plain-text log lines with a UTC timestamp. Text that came from a client is passed through <see cref="Quote"/>
/// so that a nickname cannot forge log lines. Lines about single connections go through <see cref="Chatter"/>,
/// which keeps each kind to a few a second however many connections come and go.
/// </summary>
public sealed class ServerLog
{
    sealed class Kind
    {
        public long WindowStart;
        public bool Started;
        public int Written;
        public int Suppressed;
    }

    readonly Action<string> sink;
    readonly Lock gate = new();
    readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    public ServerLog(Action<string> sink)
    {
        this.sink = sink;
    }

    /// <summary>Lines a second of each kind that <see cref="Chatter"/> writes; the rest are counted.</summary>
    public int ChatterPerSecond { get; set; } = 20;

    /// <summary>Writes to the process's standard error, where an operator's service manager collects it.</summary>
    public static ServerLog ToStandardError()
    {
        TextWriter error = Console.Error;
        return new ServerLog(line => error.WriteLine(line));
    }

    /// <summary>Standard error and a file of bounded size: at <paramref name="maxBytes"/> it becomes FILE.1 and a new one starts.</summary>
    public static ServerLog ToStandardErrorAndFile(string path, long maxBytes)
    {
        TextWriter error = Console.Error;
        var file = new RotatingFile(path, maxBytes);
        return new ServerLog(line =>
        {
            error.WriteLine(line);
            file.WriteLine(line);
        });
    }

    /// <summary>
    /// A line about one connection, of a kind (a short fixed key) written at most <see cref="ChatterPerSecond"/>
    /// times a second; beyond that it is counted, and <see cref="Flush"/> says how many were left out.
    /// </summary>
    public void Chatter(string kind, string message)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!kinds.TryGetValue(kind, out var entry))
                kinds[kind] = entry = new Kind();
            if (!entry.Started || now - entry.WindowStart >= System.Diagnostics.Stopwatch.Frequency)
            {
                entry.Started = true;
                entry.WindowStart = now;
                entry.Written = 0;
            }
            if (entry.Written >= ChatterPerSecond)
            {
                entry.Suppressed++;
                return;
            }
            entry.Written++;
        }
        Write(message);
    }

    /// <summary>Writes, for every kind whose second is over, how many of its lines were left out.</summary>
    public void Flush()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        List<(string, int)>? due = null;
        lock (gate)
            foreach (var (key, entry) in kinds)
                if (entry.Suppressed > 0 && now - entry.WindowStart >= System.Diagnostics.Stopwatch.Frequency)
                {
                    (due ??= new()).Add((key, entry.Suppressed));
                    entry.Suppressed = 0;
                }
        if (due is null)
            return;
        foreach (var (key, count) in due)
            Write($"{count} more lines ({key}) in the last second");
    }

    public void Write(string message)
    {
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + message;
        lock (gate)
        {
            sink(line);
        }
    }

    /// <summary>Client text in quotes, with control characters and quotes escaped.</summary>
    public static string Quote(string text)
    {
        var builder = new StringBuilder(text.Length + 2);
        builder.Append('"');
        foreach (char c in text)
        {
            if (c == '"' || c == '\\')
                builder.Append('\\').Append(c);
            else if (char.IsControl(c))
                builder.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else
                builder.Append(c);
        }
        builder.Append('"');
        return builder.ToString();
    }
}

/// <summary>A log file that never grows past its bound: when full it is renamed FILE.1 (replacing the one before) and started again.</summary>
public sealed class RotatingFile
{
    readonly string path;
    readonly long maxBytes;
    StreamWriter writer;
    long written;

    public RotatingFile(string path, long maxBytes)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        var directory = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        writer = Open();
        written = writer.BaseStream.Length;
    }

    StreamWriter Open() => new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    /// <summary>Called under the log's lock, one line at a time.</summary>
    public void WriteLine(string line)
    {
        try
        {
            if (written + line.Length + 1 > maxBytes && written > 0)
            {
                writer.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                writer = Open();
                written = 0;
            }
            writer.WriteLine(line);
            written += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (IOException)
        {
            // A full disk loses log lines, never the server.
        }
    }
}
