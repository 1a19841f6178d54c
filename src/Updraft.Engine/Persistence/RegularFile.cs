using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Updraft.Engine.Persistence;

/// <summary>
/// Reads the files the game keeps or is given (saved state, settings, content, caches) only when they
/// are regular files, following symlinks, and never more than a stated size. A FIFO would otherwise
/// hang the first read and a link to an endless device would fill the memory; both are refused with
/// an <see cref="IOException"/> that names what the path is, the same way a locked file is.
/// <para>
/// On Linux the file is opened without blocking and its type is asked of the open descriptor, so a
/// path swapped for a FIFO between a check and the open cannot hang the game either.
/// </para>
/// </summary>
public static class RegularFile
{
    public enum Kind { Missing, Regular, Folder, Other }

    /// <summary>The most a content file (a template, scene, level, sprite or sound description) may hold: many times the largest.</summary>
    public const int MaxContentBytes = 4 << 20;

    /// <summary>The contents, at most <paramref name="maxBytes"/> of them; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        if (!Native.Usable) return ReadManaged(path, maxBytes);
        var fd = Native.open(path, Native.ORDONLY | Native.ONONBLOCK | Native.OCLOEXEC);
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var kind = Native.KindOf(fd, null, out var size) ?? RegularFile.Kind.Other;
        if (kind != Kind.Regular) throw new NotARegularFileException(path, kind);
        // The same shared lock .NET's own readers take: a process that holds the file for itself
        // (another game, a backup tool) is waited for, not read behind its back.
        if (Native.flock(fd, Native.LOCKSH | Native.LOCKNB) != 0 && Marshal.GetLastPInvokeError() == Native.EWOULDBLOCK)
            throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
        if (size > maxBytes) throw new FileTooLargeException(path, size, maxBytes);
        return ReadAll(handle, path, maxBytes, size);
    }

    public static string ReadAllText(string path, int maxBytes) => Decode(ReadAllBytes(path, maxBytes));

    /// <summary>What <paramref name="path"/> names once its symlinks are followed.</summary>
    public static Kind KindOf(string path)
    {
        if (Native.Usable)
        {
            var kind = Native.KindOf(Native.ATFDCWD, path, out _);
            if (kind is not null) return kind.Value;
        }
        if (Directory.Exists(path)) return Kind.Folder;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>Text the way <see cref="File.ReadAllText(string)"/> reads it: UTF-8 unless a byte-order mark says otherwise.</summary>
    static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static byte[] ReadAll(SafeFileHandle handle, string path, int maxBytes, long size)
    {
        // The size asked before is only a hint: the file may have grown, and some report none at all. A
        // buffer of exactly that size is the common case and is handed back as it is.
        var buffer = new byte[size > 0 ? Math.Min(size, maxBytes) : Math.Min(maxBytes, 4096)];
        var length = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (length == buffer.Length)
            {
                if (RandomAccess.Read(handle, probe, length) == 0) return buffer;
                if (buffer.Length >= maxBytes) throw new FileTooLargeException(path, length + 1L, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, buffer.Length * 2L));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0) return buffer.AsSpan(0, length).ToArray();
            length += read;
        }
    }

    static byte[] ReadManaged(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new NotARegularFileException(path, Kind.Folder);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (stream.Length > maxBytes) throw new FileTooLargeException(path, stream.Length, maxBytes);
        return ReadAll(stream.SafeFileHandle, path, maxBytes, stream.Length);
    }

    static Exception OpenFailure(string path, int errno)
    {
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            Native.ENOENT or Native.ENOTDIR => Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))
                ? new FileNotFoundException($"Could not find file '{path}'", path)
                : new DirectoryNotFoundException($"Could not find a part of the path '{path}'"),
            Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason})"),
            _ => new IOException($"{path}: {reason}"),
        };
    }

    static class Native
    {
        public const int ORDONLY = 0;
        public const int ONONBLOCK = 0x800;
        public const int OCLOEXEC = 0x80000;
        public const int ATFDCWD = -100;
        const int ATEMPTYPATH = 0x1000;
        const uint STATXTYPE = 0x1, STATXSIZE = 0x200;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, ENOTDIR = 20, EWOULDBLOCK = 11;
        public const int LOCKSH = 1, LOCKNB = 4;
        const int ENOSYS = 38;
        const int SIFMT = 0xF000, SIFREG = 0x8000, SIFDIR = 0x4000;

        // The flag values above are Linux's; elsewhere the managed calls serve, without the FIFO guard.
        public static readonly bool Usable = OperatingSystem.IsLinux() && Probe();

        static bool Probe()
        {
            try
            {
                var buffer = new byte[256];
                return statx(ATFDCWD, "/", 0, STATXTYPE, buffer) == 0 || Marshal.GetLastPInvokeError() != ENOSYS;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
        }

        /// <summary>The kind of the open descriptor (path null) or of the path; null when the system cannot say.</summary>
        public static Kind? KindOf(int fd, string? path, out long size)
        {
            // statx's layout is the same on every architecture, unlike stat's.
            var buffer = new byte[256];
            size = 0;
            if (statx(fd, path ?? "", path is null ? ATEMPTYPATH : 0, STATXTYPE | STATXSIZE, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return Kind.Missing;
                if (path is null) throw new IOException($"cannot ask what the file is ({Marshal.GetPInvokeErrorMessage(errno)})");
                return null;
            }
            var mode = BitConverter.ToUInt16(buffer, 28) & SIFMT;
            size = (long)BitConverter.ToUInt64(buffer, 40);
            return mode switch
            {
                SIFREG => Kind.Regular,
                SIFDIR => Kind.Folder,
                _ => Kind.Other,
            };
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}

/// <summary>A path we were to read is a folder, a FIFO, a device or a socket: it is left alone.</summary>
public sealed class NotARegularFileException(string path, RegularFile.Kind kind)
    : IOException($"{path} is {(kind == RegularFile.Kind.Folder ? "a folder" : "not a regular file (a device, FIFO or socket)")}")
{
    public RegularFile.Kind Kind { get; } = kind;
}

/// <summary>A file is longer than anything of its kind could be, so it is not read at all.</summary>
public sealed class FileTooLargeException(string path, long length, int maxBytes)
    : IOException($"{path} is {length} bytes or more, larger than the {maxBytes} bytes such a file may hold")
{
    public long Length { get; } = length;
    public int MaxBytes { get; } = maxBytes;
}
