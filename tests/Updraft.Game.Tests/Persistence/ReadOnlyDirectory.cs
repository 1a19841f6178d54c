using System.Diagnostics;

namespace Updraft.Game.Tests.Persistence;

/// <summary>
/// Makes a real directory read-only for a while, as a full or read-only disk would be: nothing can be
/// created, renamed or removed in it, while its files can still be read. Permission bits do not stop
/// root, so as root the directory is marked immutable (chattr +i), which binds root too.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyDirectory : IDisposable
{
    const UnixFileMode Writable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    readonly string path;
    bool done;

    public ReadOnlyDirectory(string path)
    {
        this.path = path;
        if (Environment.IsPrivilegedProcess) Chattr("+i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    /// <summary>Why this machine cannot make a directory read-only (no chattr, no right to use it), or null.</summary>
    public static string? Unavailable { get; } = Probe();

    public void Dispose()
    {
        if (done) return;
        done = true;
        if (Environment.IsPrivilegedProcess) Chattr("-i", path);
        else File.SetUnixFileMode(path, Writable);
    }

    static void Chattr(string flag, string path)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {path}: {error.Trim()}");
    }

    static string? Probe()
    {
        var dir = Directory.CreateTempSubdirectory("updraft-readonly-probe").FullName;
        try
        {
            using (new ReadOnlyDirectory(dir))
            {
                try
                {
                    File.WriteAllText(Path.Combine(dir, "probe"), "");
                    return "a directory made read-only here can still be written";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return $"cannot make a directory read-only here: {e.Message}";
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A theory that needs <see cref="ReadOnlyDirectory"/>: it skips itself, saying why, where there is none.</summary>
public sealed class ReadOnlyDirectoryTheoryAttribute : TheoryAttribute
{
    public ReadOnlyDirectoryTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "read-only directories are made the Linux way";
        else if (ReadOnlyDirectory.Unavailable is { } why) Skip = why;
    }
}
