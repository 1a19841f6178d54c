using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Sends the native library's own messages to the engine log instead of the player's terminal, and
/// catches what native audio code prints straight to file descriptor 2 (ALSA complains a dozen lines
/// when there is no sound card) so that it lands in the log too. Its information lines (some five hundred as a
/// window opens: every extension, texture and shader) are kept out unless the run is verbose; warnings and errors
/// always go in.
/// </summary>
public static class NativeLog
{
    static bool installed;
    static volatile bool verboseLines;
    static List<string>? held;

    /// <summary>The graphics driver and its OpenGL version, as the library reported them when the window opened.</summary>
    public static string? Renderer { get; private set; }

    static string? glVersion;

    public static unsafe void Install(bool verbose = false)
    {
        verboseLines = verbose;
        // Until the window is open its information lines are heard, unlogged, for the driver's name (crash reports).
        Raylib_cs.Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.All : TraceLogLevel.Info);
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>The window is open: from now on only warnings and errors, unless the run is verbose.</summary>
    public static void WindowOpened()
    {
        if (!verboseLines) Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    static void Note(string message)
    {
        static string? After(string line, string key)
        {
            var at = line.IndexOf(key, StringComparison.Ordinal);
            return at < 0 ? null : line[(at + key.Length)..].Trim();
        }
        if (After(message, "> Renderer:") is { } renderer) Renderer = glVersion == null ? renderer : $"{renderer}, OpenGL {glVersion}";
        else if (After(message, "> Version:") is { } version && Renderer != null && glVersion == null)
        {
            glVersion = version;
            Renderer = $"{Renderer}, OpenGL {version}";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (Renderer == null || glVersion == null) Note(message);
            if ((TraceLogLevel)level <= TraceLogLevel.Info && !verboseLines) return;
            var line = $"raylib {LevelName(level)}: {message}";
            // While stderr is redirected a verbose echo would be swallowed into the capture and logged twice.
            if (held != null) held.Add(line);
            else Log.Write(line);
        }
        catch (Exception e)
        {
            // An exception must never unwind into native code: it is reported here, and the game closes.
            try
            {
                Crashes.Report(e, "the window library's log callback");
            }
            catch
            {
                // Not even from the report.
            }
        }
    }

    static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => "debug",
        TraceLogLevel.Info => "info",
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        _ => "message",
    };

    /// <summary>
    /// Runs <paramref name="action"/> with file descriptor 2 pointed at a temporary file, then restores it and
    /// writes what was caught to the log. Where the descriptors cannot be juggled it simply runs the action.
    /// </summary>
    public static T WithStderrCaptured<T>(string what, Func<T> action)
    {
        // The flag values below are Linux's.
        if (!OperatingSystem.IsLinux()) return action();
        string path = Path.Combine(Path.GetTempPath(), $"updraft-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int saved = -1, file = -1;
        try
        {
            file = open(path, OWRONLY | OCREAT | OTRUNC, 0x180);
            if (file >= 0)
            {
                Console.Error.Flush();
                saved = dup(2);
                if (saved < 0 || dup2(file, 2) < 0)
                {
                    if (saved >= 0) close(saved);
                    saved = -1;
                }
            }
            held = new List<string>();
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (file >= 0) close(file);
            var lines = held ?? [];
            held = null;
            foreach (var line in lines) Log.Write(line);
            try
            {
                if (File.Exists(path))
                {
                    foreach (var line in File.ReadAllLines(path))
                        if (line.Length > 0) Log.Write($"{what}: {line}");
                    File.Delete(path);
                }
            }
            catch (IOException)
            {
                // Losing the captured noise is harmless.
            }
        }
    }

    const int OWRONLY = 1;
    const int OCREAT = 0x40;
    const int OTRUNC = 0x200;

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
