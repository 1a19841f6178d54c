using System.Globalization;
using System.Text;
using Updraft.Engine.Diagnostics;

namespace Updraft.Engine;

/// <summary>
/// The engine log: plain text lines with no levels. Lines go to the sinks the executable
/// opens (the log file, stderr with --verbose), each physical line behind a UTC timestamp, and to any
/// capture opened on the current logical call context, which is how a test reads what its own scene
/// wrote without seeing lines from tests running beside it. A game given a capture of its own
/// (<see cref="GameHost.Capture"/>) has the lines of its frames there, so two games driven from one
/// flow keep their lines apart. A capture sees the text as written, without the timestamp.
/// </summary>
public static class Log
{
    static readonly object sinkLock = new();
    static readonly List<TextWriter> writers = new();
    static readonly List<LogFile> files = new();
    static readonly AsyncLocal<LogCapture?> capture = new();

    public static void Write(string line)
    {
        // A game with a capture of its own keeps its lines from the other games its flow drives.
        (GameHost.Current?.Capture ?? capture.Value)?.Add(line);
        lock (sinkLock)
        {
            if (writers.Count == 0 && files.Count == 0) return;
            var stamped = Stamp(DateTime.UtcNow, line);
            foreach (var file in files) file.Append(stamped);
            foreach (var writer in writers)
            {
                try
                {
                    writer.Write(stamped);
                    writer.Flush();
                }
                catch (IOException)
                {
                    // A full disk or a closed terminal must not take the game down with it.
                }
            }
        }
    }

    /// <summary>
    /// Every physical line of <paramref name="text"/> behind the timestamp, each ended by a newline, so that a
    /// stack trace written as one line still reads as lines of this moment.
    /// </summary>
    public static string Stamp(DateTime utc, string text)
    {
        var stamp = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['\n', '\r']) < 0) return string.Concat(stamp, text, "\n");
        var sb = new StringBuilder(text.Length + 64);
        foreach (var part in text.Split('\n'))
            sb.Append(stamp).Append(part.TrimEnd('\r')).Append('\n');
        return sb.ToString();
    }

    public static void AddSink(TextWriter writer)
    {
        lock (sinkLock) writers.Add(writer);
    }

    public static void RemoveSink(TextWriter writer)
    {
        lock (sinkLock) writers.Remove(writer);
    }

    public static void AddSink(LogFile file)
    {
        lock (sinkLock) files.Add(file);
    }

    public static void RemoveSink(LogFile file)
    {
        lock (sinkLock) files.Remove(file);
    }

    /// <summary>
    /// Opens this process's log file beside <paramref name="path"/> (the first one no other running game holds),
    /// creating its folder, and writes every line to it until it is disposed.
    /// </summary>
    public static LogFile OpenFile(string path)
    {
        var file = LogFile.Open(path);
        file.Closing += () => RemoveSink(file);
        AddSink(file);
        return file;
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

    /// <summary>The game whose capture this is; another game's lines do not reach it through a later capture.</summary>
    public GameHost? Owner { get; set; }

    internal void Add(string line)
    {
        lock (lines) lines.Add(line);
        if (Previous is { Owner: null }) Previous.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.EndCapture(this);
}
