namespace Updraft.Engine;

/// <summary>
/// The engine log: plain text lines with no levels. Lines go to the sinks the executable
/// opens (the log file, stderr with --verbose) and to any capture opened on the current
/// logical call context, which is how a test reads what its own scene wrote without seeing
/// lines from tests running beside it.
/// </summary>
public static class Log
{
    static readonly object sink_lock = new();
    static readonly List<TextWriter> sinks = new();
    static readonly AsyncLocal<LogCapture?> capture = new();

    public static void Write(string line)
    {
        capture.Value?.Add(line);
        lock (sink_lock)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.WriteLine(line);
                    sink.Flush();
                }
                catch (IOException)
                {
                    // A full disk or a closed terminal must not take the game down with it.
                }
            }
        }
    }

    public static void AddSink(TextWriter writer)
    {
        lock (sink_lock) sinks.Add(writer);
    }

    public static void RemoveSink(TextWriter writer)
    {
        lock (sink_lock) sinks.Remove(writer);
    }

    /// <summary>Opens the log file (appending), creating its folder.</summary>
    public static TextWriter OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        AddSink(writer);
        return writer;
    }

    /// <summary>
    /// Collects every line written on this logical call context (and the tasks it starts)
    /// until disposed.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Previous;
    }

    /// <summary>Default log file: $XDG_STATE_HOME/updraft/updraft.log.</summary>
    public static string DefaultPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "updraft", "updraft.log");
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<string> lines = new();
    internal LogCapture? Previous { get; }

    internal LogCapture(LogCapture? previous) => Previous = previous;

    internal void Add(string line)
    {
        lock (lines) lines.Add(line);
        Previous?.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.EndCapture(this);
}
