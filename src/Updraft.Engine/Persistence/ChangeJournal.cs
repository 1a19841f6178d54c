using System.Security.Cryptography;
using System.Text;

namespace Updraft.Engine.Persistence;

/// <summary>
/// Replaces several saved-state files of one folder as one change: coins spent and what they bought
/// reach the disk together or not at all, and each file keeps its own format.
/// <para>
/// Every new content goes to a temporary file first and is made durable. Then a journal naming each
/// file and its temporary, closed by a checksum, is made durable; only after that are the temporaries
/// renamed over the files, and the journal is removed. A crash before the journal is whole leaves
/// every file as it was; a crash after it leaves a journal that <see cref="Recover"/>, at the next
/// start, finishes by renaming the temporaries that are still there.
/// </para>
/// </summary>
public static class ChangeJournal
{
    public const string FileName = "changes.journal";
    const string Header = "updraft change 1";
    const string Trailer = "end ";
    const int MaxBytes = 64 * 1024;

    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>Writes every file of <paramref name="files"/> (full paths in <paramref name="directory"/>) as one change.</summary>
    public static void ReplaceTogether(string directory, IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        if (files.Count == 1)
        {
            AtomicFile.Replace(files[0].Path, files[0].Bytes);
            return;
        }
        var temps = Prepare(directory, files);
        try
        {
            for (var i = 0; i < files.Count; i++) File.Move(temps[i], files[i].Path, overwrite: true);
            AtomicFile.SyncDirectory(directory);
            File.Delete(PathIn(directory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Some files may already hold their new contents: the rest must follow, now or at the next start.
            try
            {
                Recover(directory);
            }
            catch (SavedStateException)
            {
            }
            throw new SavedStateException(files[0].Path, $"could not be saved together with {files.Count - 1} other file(s) ({e.Message})", e);
        }
    }

    /// <summary>
    /// The first half of <see cref="ReplaceTogether"/>: the new contents and the journal are on disk, no
    /// file is replaced yet. What a crash at this moment leaves; <see cref="Recover"/> finishes it.
    /// Answers the temporaries, in the order of <paramref name="files"/>.
    /// </summary>
    public static IReadOnlyList<string> Prepare(string directory, IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        var temps = new List<string>(files.Count);
        try
        {
            if (!Directory.Exists(directory)) throw new SavedStateException(files[0].Path, $"could not be saved: the folder {directory} is gone");
            foreach (var (path, bytes) in files)
                temps.Add(AtomicFile.WriteTemporary(directory, Path.GetFileName(path), bytes));
            var text = Encode(files.Select((f, i) => (Path.GetFileName(f.Path), Path.GetFileName(temps[i]))));
            using (var stream = new FileStream(PathIn(directory), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(text);
                stream.Flush(flushToDisk: true);
            }
            AtomicFile.SyncDirectory(directory);
            return temps;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The journal is whole only once it is synced; until then no file was touched, so undoing is
            // removing what was written. A journal cut short reads as a change that never began.
            foreach (var temp in temps) AtomicFile.TryDelete(temp);
            AtomicFile.TryDelete(PathIn(directory));
            throw e as SavedStateException ?? new SavedStateException(files[0].Path, $"could not be saved together with {files.Count - 1} other file(s) ({e.Message})", e);
        }
    }

    /// <summary>
    /// Finishes a change a crash cut short, or clears one that never began. Run before the folder's
    /// files are read. Throws <see cref="SavedStateException"/> when a rename it needs fails; the
    /// journal then stays for the next try.
    /// </summary>
    public static void Recover(string directory)
    {
        var journal = PathIn(directory);
        if (RegularFile.KindOf(journal) != RegularFile.Kind.Regular) return;
        List<(string File, string Temp)>? entries;
        try
        {
            entries = Decode(RegularFile.ReadAllBytes(journal, MaxBytes), out var whole);
            if (!whole)
            {
                // Cut short while it was written: no file was renamed, so the change never happened. Its
                // temporaries may be named in the part that is missing, so every temporary goes: nothing
                // else writes in this folder before its start is over.
                foreach (var temp in Directory.EnumerateFiles(directory, ".*.tmp").Where(p => AtomicFile.IsAnyTemporary(Path.GetFileName(p))).ToArray())
                    AtomicFile.TryDelete(temp);
                File.Delete(journal);
                Log.Write($"saved-state files in {directory}: a change cut short before it began was dropped");
                return;
            }
            var finished = 0;
            foreach (var (file, temp) in entries)
            {
                var from = Path.Combine(directory, temp);
                if (RegularFile.KindOf(from) != RegularFile.Kind.Regular) continue;
                File.Move(from, Path.Combine(directory, file), overwrite: true);
                finished++;
            }
            AtomicFile.SyncDirectory(directory);
            File.Delete(journal);
            if (finished > 0)
                Log.Write($"saved-state files in {directory}: finished a change cut short ({string.Join(", ", entries.Select(e => e.File))})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStateException(journal, $"could not finish the change it names ({e.Message})", e);
        }
    }

    static byte[] Encode(IEnumerable<(string File, string Temp)> entries)
    {
        var body = new StringBuilder(Header).Append('\n');
        foreach (var (file, temp) in entries) body.Append(file).Append('\t').Append(temp).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(body.ToString());
        var trailer = Encoding.UTF8.GetBytes(Trailer + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\n");
        return [.. bytes, .. trailer];
    }

    /// <summary>The entries, and whether the journal is whole: its checksum matches and every name is one of ours.</summary>
    static List<(string File, string Temp)> Decode(byte[] bytes, out bool whole)
    {
        var entries = new List<(string, string)>();
        whole = false;
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.LastIndexOf('\n' + Trailer, StringComparison.Ordinal);
        var body = end < 0 ? text : text[..(end + 1)];
        var lines = body.Split('\n');
        if (lines.Length == 0 || lines[0] != Header) return entries;
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            // Only names in this folder, and only temporaries of the file they replace.
            if (parts.Length != 2 || parts[0].Contains('/') || parts[0] is "" or "." or ".." || !AtomicFile.IsTemporaryOf(parts[1], parts[0])) return entries;
            entries.Add((parts[0], parts[1]));
        }
        if (end < 0) return entries;
        var sum = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        whole = text[(end + 1)..] == Trailer + sum + "\n" && entries.Count > 1;
        return entries;
    }
}
