using System.Diagnostics;

namespace Updraft.Tests;

/// <summary>Runs the built game as a player would, with its settings, saves and log in a throw-away home.</summary>
public sealed class ExecutableRun : IDisposable
{
    public ExecutableRun(string? appDirectory = null)
    {
        Home = Directory.CreateTempSubdirectory("updraft-run").FullName;
        AppDirectory = appDirectory ?? AppContext.BaseDirectory;
    }

    /// <summary>Where the game's files are: the tests' own build, or a copy of it with content of a test's own.</summary>
    public string AppDirectory { get; }

    public string Home { get; }

    /// <summary>
    /// A folder holding the game's libraries and a content folder of its own for a test to change: the native
    /// libraries (unused without a window) are reached through a link. The caller deletes it.
    /// </summary>
    public static string CopyOfTheGame()
    {
        var app = Directory.CreateTempSubdirectory("updraft-app").FullName;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(app, Path.GetFileName(file)));
        var runtimes = Path.Combine(AppContext.BaseDirectory, "runtimes");
        if (Directory.Exists(runtimes)) Directory.CreateSymbolicLink(Path.Combine(app, "runtimes"), runtimes);
        var from = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(app, "Content", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return app;
    }

    /// <summary>Variables the game is started with, over those of the test run.</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);
    public string LogPath => Path.Combine(Home, "state", "updraft", "updraft.log");

    /// <summary>Starts the game and leaves it running; the caller ends it.</summary>
    public Process Start(params string[] args)
    {
        var start = Info(args);
        // Nobody reads the pipes of a process left running, and a full pipe would block it.
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        return Process.Start(start)!;
    }

    ProcessStartInfo Info(string[] args)
    {
        var apphost = Path.Combine(AppDirectory, OperatingSystem.IsWindows() ? "updraft.exe" : "updraft");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppDirectory, "updraft.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = Home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        start.Environment.Remove("UPDRAFT_DATA_DIR");
        start.Environment.Remove("UPDRAFT_TEST_CRASH");
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        return start;
    }

    public (int exit, string stdout, string stderr) Run(params string[] args)
    {
        var start = Info(args);
        using var process = Process.Start(start)!;
        // Both reads start before the wait; a child blocked on a full pipe would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"updraft {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}
