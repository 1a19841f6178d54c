using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Updraft.Engine.Persistence;

/// <summary>
/// Replaces a file so that a crash or power loss at any moment leaves either the old content or
/// the new, never a torn or empty file: the bytes go to a uniquely named temporary file in the same
/// directory, reach the disk, and are renamed over the old file, and then the directory entry is
/// made durable too.
/// </summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";
    const int TempTagLength = 16;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. Temporary files left by an earlier
    /// write to the same file that was killed part way are removed first. On failure the old file is
    /// untouched and a <see cref="SavedStateException"/> names the file.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        string? temp = null;
        try
        {
            // A folder that went away is not made again here: it may have been moved, or its disk
            // unmounted, and a fresh one would hide the player's files behind empty ones.
            if (!Directory.Exists(directory)) throw new SavedStateException(path, $"could not be saved: the folder {directory} is gone");
            temp = WriteTemporary(directory, name, bytes);
            File.Move(temp, path, overwrite: true);
            temp = null;
            SyncDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (temp is not null)
                TryDelete(temp);
            if (e is SavedStateException)
                throw;
            throw new SavedStateException(path, $"could not be saved ({e.Message})", e);
        }
    }

    /// <summary>
    /// Writes the bytes to a fresh temporary file beside <paramref name="name"/> and makes them durable;
    /// temporaries an earlier killed write of the same file left are removed first.
    /// </summary>
    internal static string WriteTemporary(string directory, string name, ReadOnlySpan<byte> bytes)
    {
        RemoveStale(directory, name);
        var temp = Path.Combine(directory, TempName(name));
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    internal static bool IsTemporaryOf(string candidate, string name) => IsTempOf(candidate, name);

    /// <summary>Whether <paramref name="candidate"/> is a temporary of any file of its folder.</summary>
    internal static bool IsAnyTemporary(string candidate)
    {
        var tag = candidate.Length - TempSuffix.Length - TempTagLength;
        return candidate.Length > TempSuffix.Length + TempTagLength + 2 && candidate[0] == '.' && candidate[tag - 1] == '.'
            && IsTempOf(candidate, candidate[1..(tag - 1)]);
    }

    /// <summary>The temporary files a killed write of <paramref name="name"/> may have left.</summary>
    public static IEnumerable<string> StaleTemporaries(string directory, string name) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, "." + name + ".*" + TempSuffix).Where(p => IsTempOf(Path.GetFileName(p), name))
            : [];

    static string TempName(string name) =>
        "." + name + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TempTagLength / 2)) + TempSuffix;

    static bool IsTempOf(string candidate, string name)
    {
        var prefix = "." + name + ".";
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal) || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        var tag = candidate.AsSpan(prefix.Length, candidate.Length - prefix.Length - TempSuffix.Length);
        return tag.Length == TempTagLength && tag.IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    static void RemoveStale(string directory, string name)
    {
        foreach (var stale in StaleTemporaries(directory, name))
            TryDelete(stale);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// A rename is durable only once its directory is synced; .NET cannot open a directory, so this
    /// goes to the C library. Where there is none (Windows), the rename is already durable enough.
    /// </summary>
    internal static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        var fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0)
            throw new IOException($"cannot open the directory to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            // Some file systems cannot sync a directory (EINVAL); the rename itself has happened.
            if (Native.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is not (22 or 95))
                throw new IOException($"cannot sync the directory (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
