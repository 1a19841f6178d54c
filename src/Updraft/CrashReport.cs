using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Updraft.Engine;
using Updraft.Engine.Persistence;

namespace Updraft;

/// <summary>
/// What an unhandled exception leaves behind: the saves handed over so far on disk, and "crash-DATE.txt" in
/// the state folder with the version, the system, the renderer, the exception and the log's last lines, its
/// path on stderr. The first failure writes it; whatever fails after that is the same crash going on.
/// </summary>
public sealed class CrashReport
{
    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>The coins a crash on purpose (UPDRAFT_TEST_CRASH) saves just before it crashes; the report must have flushed them to disk.</summary>
    public const int TestCoins = 4321;

    readonly string folder;
    readonly RecentLines recent = new(LogLines);
    int written;
    readonly ManualResetEventSlim reported = new();

    public CrashReport(string folder)
    {
        this.folder = folder;
        Log.AddSink(recent);
    }

    /// <summary>Where the report went, once one is written.</summary>
    public string? Path { get; private set; }

    /// <summary>Whether a crash has been reported; the frame loops stop at the next frame.</summary>
    public bool Crashed => Volatile.Read(ref written) != 0;

    /// <summary>Waits, a few seconds at most, for a report another thread is writing.</summary>
    public void WaitForReport() => reported.Wait(TimeSpan.FromSeconds(20));

    /// <summary>Called with the player's message once the report is written: the window shows it before it closes.</summary>
    public Action<string>? Show { get; set; }

    /// <summary>Hears exceptions that no code caught, on any thread.</summary>
    public void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception exception) return;
            var main = Environment.CurrentManagedThreadId == mainThread;
            Report(exception, main ? "the main thread" : $"thread {Environment.CurrentManagedThreadId}{(Thread.CurrentThread.IsThreadPoolThread ? " (pool)" : "")}");
            // The runtime ends the process as soon as this returns: a thread other than the main one waits here
            // while the main thread shows the message, saves what is left and exits.
            if (!main) Thread.Sleep(TimeSpan.FromSeconds(30));
        };
        mainThread = Environment.CurrentManagedThreadId;
    }

    int mainThread;

    /// <summary>Writes the report of <paramref name="e"/> (once) and tells the player; answers the report's path, or null if none could be written.</summary>
    public string? Report(Exception e, string where)
    {
        if (Interlocked.Exchange(ref written, 1) != 0) return Path;
        Log.Write($"updraft crashed on {where}: {e.GetType().Name}: {e.Message}");
        try
        {
            SaveWriter.FlushAll();
        }
        catch (Exception flush)
        {
            Log.Write($"crash: the saves could not be flushed ({flush.Message})");
        }
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(folder, $"crash-{stamp}.txt");
            for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, Text(e, where), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            Path = path;
            Console.Error.WriteLine($"updraft: crashed ({e.GetType().Name}: {e.Message}); the report is in {path}");
        }
        catch (Exception write) when (write is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"updraft: crashed ({e.GetType().Name}: {e.Message}); no report could be written in {folder} ({write.Message})");
        }
        finally
        {
            reported.Set();
        }
        try
        {
            Show?.Invoke(Path == null ? $"Updraft has stopped: {e.Message}" : $"Updraft has stopped: {e.Message}\n\nA report is in {Path}");
        }
        catch (Exception show)
        {
            Log.Write($"crash: the message could not be shown ({show.Message})");
        }
        return Path;
    }

    string Text(Exception e, string where)
    {
        var lines = recent.Lines();
        var text = new StringBuilder();
        text.AppendLine($"{BuildInfo.Line} crashed on {where} at {DateTime.UtcNow:u}");
        text.AppendLine($"system: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}, {(RuntimeFeature.IsDynamicCodeSupported ? "compiled as it runs" : "compiled ahead of time")}, {Environment.ProcessorCount} cores");
        text.AppendLine($"renderer: {Updraft.Engine.Raylib.NativeLog.Renderer ?? recent.Renderer ?? "none (no window was open)"}");
        text.AppendLine();
        text.AppendLine(e.ToString());
        text.AppendLine();
        text.AppendLine($"the log's last {lines.Count} lines:");
        foreach (var line in lines) text.AppendLine(line);
        return text.ToString();
    }

    /// <summary>
    /// The last lines the log wrote, kept in memory for the report, and the graphics driver as the window library
    /// reported it when the window opened, which is long out of those lines by the time anything crashes.
    /// </summary>
    sealed class RecentLines(int capacity) : TextWriter
    {
        readonly Queue<string> lines = new(capacity);
        string? renderer, version;

        public override Encoding Encoding => Encoding.UTF8;

        public string? Renderer
        {
            get
            {
                lock (lines) return renderer == null ? null : version == null ? renderer : $"{renderer}, OpenGL {version}";
            }
        }

        public override void Write(string? value)
        {
            if (string.IsNullOrEmpty(value)) return;
            foreach (var line in value.Split('\n'))
                if (line.Length > 0) WriteLine(line.TrimEnd('\r'));
        }

        public override void WriteLine(string? value)
        {
            value ??= "";
            lock (lines)
            {
                if (lines.Count == capacity) lines.Dequeue();
                lines.Enqueue(value);
                renderer ??= After(value, "> Renderer:");
                if (renderer != null) version ??= After(value, "> Version:");
            }
        }

        static string? After(string line, string key)
        {
            var at = line.IndexOf(key, StringComparison.Ordinal);
            return at < 0 ? null : line[(at + key.Length)..].Trim();
        }

        public IReadOnlyList<string> Lines()
        {
            lock (lines) return lines.ToArray();
        }
    }
}
