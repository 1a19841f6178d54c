using System.Diagnostics;
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

/// <summary>
/// The test assembly's entry point. The test host never calls it; a test starts the assembly as a
/// child process with a command when it needs a process it can kill.
/// </summary>
public static class ChildProcess
{
    public const string SaveLoopCommand = "save-loop";
    public const string HoldLockCommand = "hold-lock";
    public const string ReadyLine = "ready";

    public static int Main(string[] args) => args switch
    {
        [SaveLoopCommand, var directory, var file] => SaveLoop(directory, file),
        [HoldLockCommand, var directory] => HoldLock(directory),
        _ => 2,
    };

    /// <summary>Loads the tally the last child left, says so, then saves ever higher tallies until killed.</summary>
    static int SaveLoop(string directory, string file)
    {
        DataDirectory.Root = directory;
        var tally = SavedState.LoadB(file, () => Tally.Of(0)) ?? throw new InvalidDataException("no tally in " + file);
        if (!tally.IsWhole)
            throw new InvalidDataException($"torn tally {tally.value}");
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        for (var n = tally.value + 1; ; n++)
            SavedState.SaveB(file, Tally.Of(n));
    }

    /// <summary>Holds the data folder, says so, and waits to be killed.</summary>
    static int HoldLock(string directory)
    {
        DataDirectory.Root = directory;
        using var held = DataDirectory.TryLock(out var problem) ?? throw new IOException(problem);
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Waits for the child's ready line; false if it ended or said something else first.</summary>
    public static bool WaitUntilReady(Process child)
    {
        var ready = child.StandardOutput.ReadLineAsync();
        return ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result == ReadyLine;
    }

    /// <summary>Starts this assembly with <paramref name="args"/> under the same .NET host as the tests.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }

    static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
