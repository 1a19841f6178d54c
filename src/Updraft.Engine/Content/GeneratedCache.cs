using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Content;

/// <summary>
/// Keeps what start-up generates (the sprites' pixels, the sounds' samples) between runs, in
/// <c>$XDG_CACHE_HOME/updraft</c> (default <c>~/.cache/updraft</c>). An entry is keyed by a hash of the
/// description files it was made from and of the engine that made it, so a changed file or a new build makes a
/// new entry. Nothing read back is trusted: an entry whose header, key, length or checksum does not match is
/// ignored and made again, and a cache that cannot be read or written only costs the time of generating.
/// </summary>
public sealed class GeneratedCache
{
    const uint Magic = 0x43445055; // "UPDC"
    const int FormatVersion = 1;
    const int HeaderSize = 4 + 4 + 32 + 8 + 32;
    /// <summary>Far above every picture and sound the game makes together; a bigger entry is not read, only made again.</summary>
    public const int MaxFileBytes = 512 << 20;

    public GeneratedCache(string directory) => Directory = directory;

    public string Directory { get; }

    /// <summary>The cache of this user: <c>$XDG_CACHE_HOME/updraft</c>, or <c>~/.cache/updraft</c> when that is unset or relative.</summary>
    public static GeneratedCache Default()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return new GeneratedCache(Path.Combine(root, "updraft"));
    }

    /// <summary>
    /// The key of what is generated from the "*.json" files under <paramref name="folder"/>: their relative paths
    /// and bytes, in path order, the engine build that reads them, and <paramref name="settings"/> (a scale, say).
    /// </summary>
    public static byte[] KeyOf(string folder, string settings = "")
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{FormatVersion}\n{typeof(GeneratedCache).Assembly.ManifestModule.ModuleVersionId}\n{settings}\n"));
        if (System.IO.Directory.Exists(folder))
        {
            foreach (var path in System.IO.Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var bytes = RegularFile.ReadAllBytes(path, RegularFile.MaxContentBytes);
                hash.AppendData(Encoding.UTF8.GetBytes($"{Path.GetRelativePath(folder, path)}\n{bytes.Length}\n"));
                hash.AppendData(bytes);
            }
        }
        return hash.GetHashAndReset();
    }

    string PathOf(string kind, byte[] key) => Path.Combine(Directory, $"{kind}-{Convert.ToHexStringLower(key, 0, 8)}.bin");

    /// <summary>The payload stored for <paramref name="kind"/> under <paramref name="key"/> (a part of the file as read), or null when there is none that checks out.</summary>
    public ArraySegment<byte>? TryRead(string kind, byte[] key)
    {
        byte[] file;
        try
        {
            file = RegularFile.ReadAllBytes(PathOf(kind, key), MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (file.Length < HeaderSize) return null;
        var span = file.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return null;
        if (!span.Slice(8, 32).SequenceEqual(key)) return null;
        var length = BinaryPrimitives.ReadInt64LittleEndian(span[40..]);
        if (length != file.Length - HeaderSize) return null;
        var payload = span[HeaderSize..];
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(payload, sum);
        if (!sum.SequenceEqual(span.Slice(48, 32))) return null;
        return new ArraySegment<byte>(file, HeaderSize, file.Length - HeaderSize);
    }

    /// <summary>
    /// Stores <paramref name="payload"/> for <paramref name="kind"/> under <paramref name="key"/> (through a temporary
    /// file, so a reader never meets half of it) and removes the entries of that kind made from older files.
    /// Answers the problem when it could not, for the log; the game goes on either way.
    /// </summary>
    public string? Write(string kind, byte[] key, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(kind, key);
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
                key.CopyTo(header[8..]);
                BinaryPrimitives.WriteInt64LittleEndian(header[40..], payload.Length);
                SHA256.HashData(payload, header.Slice(48, 32));
                stream.Write(header);
                stream.Write(payload);
            }
            File.Move(temporary, path, overwrite: true);
            foreach (var old in System.IO.Directory.EnumerateFiles(Directory, $"{kind}-*.bin"))
                if (old != path) TryDelete(old);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return e.Message;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run may be using it; it is harmless where it is.
        }
    }
}
