using System.Runtime.InteropServices;
using System.Text;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// One game process's log file. Two games sharing a state folder (a second window on the same machine) each get
/// their own file: the first name whose lock no running process holds, "updraft.log", then "updraft-2.log",
/// "updraft-3.log" and so on. The lock is the operating system's, so a game that dies lets go of its file with it.
/// Each appended text reaches the file in one write, so a reader never sees half a line. Past
/// <see cref="Limit"/> bytes the file is rotated: "updraft.log.1" is the one before, "updraft.log.2" the one
/// before that, and older text is dropped.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultLimit = 10L * 1024 * 1024;
    /// <summary>The live file and the rotated ones together.</summary>
    public const int DefaultKept = 3;
    /// <summary>How many games on one state folder get a file of their own; more is a runaway, not players.</summary>
    public const int MaxProcesses = 64;

    readonly object writeLock = new();
    readonly Handle handle;
    long size;
    long rotateAgainAt;

    public string Path { get; }
    public long Limit { get; }
    public int Kept { get; }

    /// <summary>Raised once, when the file is closed.</summary>
    public event Action? Closing;

    LogFile(string path, Handle handle, long limit, int kept)
    {
        Path = path;
        this.handle = handle;
        Limit = limit;
        Kept = kept;
        size = handle.Size();
    }

    /// <summary>
    /// Opens <paramref name="path"/>, or the first of its numbered siblings that no running process holds,
    /// for appending; creates the folder. Fails with an <see cref="IOException"/> when every name is held.
    /// </summary>
    public static LogFile Open(string path, long limit = DefaultLimit, int kept = DefaultKept)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(kept, 1);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        for (var n = 1; n <= MaxProcesses; n++)
        {
            var candidate = NameFor(path, n);
            if (Handle.TryOpen(candidate) is { } handle) return new LogFile(candidate, handle, limit, kept);
        }
        throw new IOException($"{MaxProcesses} games already write logs beside {path}");
    }

    /// <summary>The file of the <paramref name="n"/>th game on one state folder: "updraft.log", "updraft-2.log", ….</summary>
    public static string NameFor(string path, int n)
    {
        if (n == 1) return path;
        var dir = System.IO.Path.GetDirectoryName(path) ?? "";
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(dir, $"{name}-{n}{ext}");
    }

    /// <summary>Appends <paramref name="text"/> (whole lines, newlines included) in one write, rotating first when it would pass the limit.</summary>
    public void Append(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (writeLock)
        {
            if (handle.IsClosed) return;
            if (size > 0 && size + bytes.Length > Limit && size >= rotateAgainAt)
            {
                try
                {
                    Rotate();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The folder will not take the older files: the log grows on rather than going silent, and
                    // tries again a tenth of the limit later rather than at every line.
                    rotateAgainAt = size + Math.Max(1, Limit / 10);
                }
            }
            try
            {
                handle.Write(bytes);
                size += bytes.Length;
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the line is lost, the game goes on.
            }
        }
    }

    /// <summary>
    /// Shifts the older files up by one and copies the live one to ".1", then empties the live file in place: the
    /// file this process holds (and its lock) never changes hands, so no other game can take its name meanwhile.
    /// </summary>
    void Rotate()
    {
        var oldest = $"{Path}.{Kept - 1}";
        if (Kept == 1)
        {
            handle.Truncate();
            size = 0;
            return;
        }
        File.Delete(oldest);
        for (var i = Kept - 2; i >= 1; i--)
        {
            var from = $"{Path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{Path}.{i + 1}");
        }
        File.Copy(Path, $"{Path}.1", overwrite: true);
        handle.Truncate();
        size = 0;
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            if (handle.IsClosed) return;
            handle.Close();
        }
        Closing?.Invoke();
    }

    /// <summary>
    /// The open file. On Linux: a descriptor opened for appending and write-locked as a whole, so every write lands at
    /// the end in one piece and another game's lock attempt fails at once. The lock is an open-file-description record
    /// lock, not flock: .NET takes flock locks itself to honour its sharing modes, so a flock-held log could not even
    /// be read (or copied at rotation) by .NET code, while a record lock leaves readers alone and, unlike a classic
    /// record lock, is not dropped when some other descriptor of the file in this process closes. Elsewhere a stream
    /// whose sharing mode keeps other writers out.
    /// </summary>
    abstract class Handle
    {
        public abstract bool IsClosed { get; }
        public abstract long Size();
        public abstract void Write(byte[] bytes);
        public abstract void Truncate();
        public abstract void Close();

        public static Handle? TryOpen(string path) =>
            OperatingSystem.IsLinux() ? PosixHandle.Take(path) : StreamHandle.Take(path);
    }

    sealed class PosixHandle : Handle
    {
        const int OWRONLY = 0x1;
        const int OCREAT = 0x40;
        const int OAPPEND = 0x400;
        const int OCLOEXEC = 0x80000;
        const int FOFDSETLK = 37;
        const short FWRLCK = 1;
        const int SEEKEND = 2;
        const int EINTR = 4;
        const int EAGAIN = 11;
        const int EACCES = 13;

        int fd;

        PosixHandle(int fd) => this.fd = fd;

        public override bool IsClosed => fd < 0;

        public static PosixHandle? Take(string path)
        {
            var fd = open(path, OWRONLY | OCREAT | OAPPEND | OCLOEXEC, 0x1A4);
            if (fd < 0) throw new IOException($"cannot open {path} (error {Marshal.GetLastPInvokeError()})");
            var whole = new RecordLock { LType = FWRLCK };
            if (fcntl(fd, FOFDSETLK, ref whole) == 0) return new PosixHandle(fd);
            var error = Marshal.GetLastPInvokeError();
            // A system or file system without this kind of lock still gets its log, only not one per game.
            if (error is not (EAGAIN or EACCES)) return new PosixHandle(fd);
            close(fd);
            return null;
        }

        public override long Size()
        {
            var end = lseek(fd, 0, SEEKEND);
            return end < 0 ? 0 : end;
        }

        public override void Write(byte[] bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(fd, ref bytes[done], bytes.Length - done);
                if (n < 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    if (error == EINTR) continue;
                    throw new IOException($"cannot write the log (error {error})");
                }
                done += (int)n;
            }
        }

        public override void Truncate()
        {
            if (ftruncate(fd, 0) != 0) throw new IOException($"cannot empty the log (error {Marshal.GetLastPInvokeError()})");
        }

        public override void Close()
        {
            close(fd);
            fd = -1;
        }

        [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags, int mode);
        /// <summary>struct flock: type, whence, start, length (0: to the end, however far), pid (0 for this kind).</summary>
        [StructLayout(LayoutKind.Sequential)]
        struct RecordLock
        {
            public short LType;
            public short LWhence;
            public long LStart;
            public long LLen;
            public int LPid;
        }

        [DllImport("libc", SetLastError = true)] static extern int fcntl(int fd, int command, ref RecordLock record);
        [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buffer, nint count);
        [DllImport("libc", SetLastError = true)] static extern long lseek(int fd, long offset, int whence);
        [DllImport("libc", SetLastError = true)] static extern int ftruncate(int fd, long length);
        [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    }

    sealed class StreamHandle : Handle
    {
        FileStream? stream;

        StreamHandle(FileStream stream) => this.stream = stream;

        public override bool IsClosed => stream == null;

        public static StreamHandle? Take(string path)
        {
            // Windows keeps other writers out with Read sharing; other systems lock only with None.
            var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
            try
            {
                // Not Append: a stream opened so refuses to be emptied at rotation.
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, share);
                stream.Seek(0, SeekOrigin.End);
                return new StreamHandle(stream);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }

        public override long Size() => stream!.Length;

        public override void Write(byte[] bytes)
        {
            stream!.Write(bytes);
            stream.Flush();
        }

        public override void Truncate() => stream!.SetLength(0);

        public override void Close()
        {
            stream!.Dispose();
            stream = null;
        }
    }
}
