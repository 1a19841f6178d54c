namespace Updraft.Engine.Persistence;

/// <summary>
/// The saved-state files of the game: one record per file in <see cref="DataDirectory.Root"/>,
/// written as MS-NRBF by <see cref="NrbfWriter"/> and read with <see cref="NrbfReader"/>.
/// Stores build on the two kinds below; both write atomically (<see cref="AtomicFile"/>), so a
/// crash during a save leaves the old or the new record.
/// <para>
/// Kind A (a store with a <c>filename</c> and <c>Save()</c>/<c>Load()</c>, e.g. <c>ScoresController</c>):
/// the name is bare and is joined to the directory with "/". <see cref="SaveA{T}"/> replaces the
/// file with the record. <see cref="LoadA{T}"/> first calls the store's own save when the file is
/// missing, so the in-memory values become its first content, then reads it; a record of another
/// class is a <see cref="SavedStateTypeException"/>, thrown before the store copies anything, so
/// its in-memory values stay as they were.
/// </para>
/// <para>
/// Kind B (a save system that hands records in and out, e.g. <c>SaveCoinsNumberSystem</c>): the name
/// already begins with "/" and is appended to the directory as it is. <see cref="SaveB{T}"/>
/// replaces the file with the record. <see cref="LoadB{T}"/> returns the record, or null when the
/// file holds another class; a missing file is first written with the default record and looked at
/// again (null if it still does not exist). Nothing is kept in memory. The game's stores use
/// <see cref="LoadBOrThrow{T}"/>, for which another class is damage: one flipped bit in a class name
/// must not silently drop every coin from then on.
/// </para>
/// <para>
/// Saves go to the directory's <see cref="SaveWriter"/> and return at once; every read first asks
/// it for a record still pending, so a store sees its own saves as if they were on disk. Files are
/// read only when they are regular files and no larger than a record can be (<see cref="RegularFile"/>).
/// </para>
/// <para>
/// Neither kind catches failures. A file that decodes wrongly (bad bytes, a size limit) throws
/// <see cref="SavedStateException"/>; one that exists but cannot be opened or read throws
/// <see cref="SavedStateUnreadableException"/>, and must then not be written over. Both name the
/// file and leave it as it was. A failed background write is logged by the writer.
/// </para>
/// </summary>
public static class SavedState
{
    // Counted per thread, as the frame statistics count allocations: a frame's figure is its own game's, not
    // that of a game running beside it.
    [ThreadStatic] static long fileOperations;

    /// <summary>How many saves and reads the stores have asked for so far on this thread, for the frame statistics.</summary>
    public static long FileOperations => fileOperations;

    /// <summary>The path of a kind A file in the data directory of the code that runs here.</summary>
    public static string PathA(string fileName) => PathA(DataDirectory.Root, fileName);

    /// <summary>The path of a kind A file: the directory, "/", the bare name.</summary>
    public static string PathA(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.StartsWith('/'))
            throw new ArgumentException($"a kind A file name is bare, \"{fileName}\" is not", nameof(fileName));
        return folder + "/" + fileName;
    }

    /// <summary>The path of a kind B file in the data directory of the code that runs here.</summary>
    public static string PathB(string fileName) => PathB(DataDirectory.Root, fileName);

    /// <summary>The path of a kind B file: the directory followed by the name, which begins with "/".</summary>
    public static string PathB(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !fileName.StartsWith('/') || fileName.Length == 1)
            throw new ArgumentException($"a kind B file name begins with \"/\", \"{fileName}\" does not", nameof(fileName));
        return folder + fileName;
    }

    public static void SaveA<T>(string fileName, T record) where T : class => SaveA(DataDirectory.Root, fileName, record);

    public static void SaveA<T>(string folder, string fileName, T record) where T : class => Hand(PathA(folder, fileName), record);

    /// <param name="save">The store's own save, run when the file is missing.</param>
    public static T LoadA<T>(string fileName, Action save) where T : class => LoadA<T>(DataDirectory.Root, fileName, save);

    /// <param name="folder">The game's data directory.</param>
    /// <param name="fileName">The bare file name.</param>
    /// <param name="save">The store's own save, run when the file is missing.</param>
    public static T LoadA<T>(string folder, string fileName, Action save) where T : class
    {
        var path = PathA(folder, fileName);
        if (!TryRead<T>(path, out var result))
        {
            save();
            result = Read<T>(path);
        }
        if (result.Record is null)
            throw new SavedStateTypeException(path, RecordShape.For(typeof(T)).ClassName, result.OtherClass ?? "nothing");
        return result.Record;
    }

    public static void SaveB<T>(string fileName, T record) where T : class => SaveB(DataDirectory.Root, fileName, record);

    public static void SaveB<T>(string folder, string fileName, T record) where T : class => Hand(PathB(folder, fileName), record);

    /// <param name="createDefault">Builds the record written when the file is missing.</param>
    public static T? LoadB<T>(string fileName, Func<T> createDefault) where T : class => LoadB(DataDirectory.Root, fileName, createDefault);

    /// <param name="folder">The game's data directory.</param>
    /// <param name="fileName">The file name, beginning with "/".</param>
    /// <param name="createDefault">Builds the record written when the file is missing.</param>
    public static T? LoadB<T>(string folder, string fileName, Func<T> createDefault) where T : class
    {
        var path = PathB(folder, fileName);
        if (TryRead<T>(path, out var result))
            return result.Record;
        SaveB(folder, fileName, createDefault());
        return TryRead(path, out result) ? result.Record : null;
    }

    /// <summary>
    /// As <see cref="LoadB{T}(string, string, Func{T})"/>, but a file holding a record of another class is damage, not
    /// "nothing": <see cref="SavedStateTypeException"/>, so the store can set it aside and start afresh.
    /// </summary>
    public static T LoadBOrThrow<T>(string fileName, Func<T> createDefault) where T : class => LoadBOrThrow(DataDirectory.Root, fileName, createDefault);

    /// <summary>As <see cref="LoadBOrThrow{T}(string, Func{T})"/>, in <paramref name="folder"/>.</summary>
    public static T LoadBOrThrow<T>(string folder, string fileName, Func<T> createDefault) where T : class
    {
        var path = PathB(folder, fileName);
        if (!TryRead<T>(path, out var result))
        {
            SaveB(folder, fileName, createDefault());
            if (!TryRead(path, out result))
                throw new SavedStateUnreadableException(path, new FileNotFoundException("it was written but is not there", path));
        }
        return result.Record ?? throw new SavedStateTypeException(path, RecordShape.For(typeof(T)).ClassName, result.OtherClass ?? "nothing");
    }

    /// <summary>
    /// Until disposed, the saves of the data directory are one change that reaches the disk whole or
    /// not at all: a purchase's coins and what they bought.
    /// </summary>
    public static IDisposable Together() => Together(DataDirectory.Root);

    /// <summary>As <see cref="Together()"/>, for the saves of <paramref name="folder"/>.</summary>
    public static IDisposable Together(string folder) => SaveWriter.For(folder).Together();

    /// <summary>Waits until every save handed over so far is on disk (or has failed and been logged).</summary>
    public static void Flush() => SaveWriter.FlushAll();

    /// <summary>As <see cref="Flush()"/>, for the saves of one game's data folder and the folders inside it only.</summary>
    public static void Flush(string folder) => SaveWriter.FlushUnder(folder);

    /// <summary>Encodes and atomically writes one record now, on this thread; the path is named in any failure.</summary>
    public static void Write<T>(string path, T record) where T : class => AtomicFile.Replace(path, Encode(path, record));

    /// <summary>Encodes the record here, so a record that cannot be saved fails its caller, and hands the bytes to the writer.</summary>
    static void Hand<T>(string path, T record) where T : class
    {
        fileOperations++;
        SaveWriter.For(Path.GetDirectoryName(path)!).Save(path, Encode(path, record));
    }

    static byte[] Encode<T>(string path, T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            return NrbfWriter.Write(record);
        }
        catch (NotSupportedException e)
        {
            throw new SavedStateException(path, $"could not be saved: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the file, or answers false when it is certainly not there. A file missing from a folder
    /// that is itself gone (moved, removed, unmounted) is not "missing": it reads as unreadable, so no
    /// default is written where the player's files were.
    /// </summary>
    static bool TryRead<T>(string path, out NrbfReader.Result<T> result) where T : class
    {
        try
        {
            result = Read<T>(path);
            return true;
        }
        catch (SavedStateUnreadableException e) when (e.InnerException is FileNotFoundException or DirectoryNotFoundException)
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder))
                throw new SavedStateUnreadableException(path, new DirectoryNotFoundException($"the folder {folder} is gone"));
            result = default;
            return false;
        }
    }

    /// <summary>
    /// Reads and decodes one record, the pending one if a save of it has not reached the disk yet;
    /// another class comes back as such, damage throws.
    /// </summary>
    public static NrbfReader.Result<T> Read<T>(string path) where T : class
    {
        fileOperations++;
        // The folder's writer finishes a change a crash cut short before the first read.
        SaveWriter.For(Path.GetDirectoryName(path)!);
        if (SaveWriter.TryGetPending(path, out var pending))
            return NrbfReader.Read<T>(pending, path);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, NrbfReader.MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            throw new SavedStateException(path, $"is {e.Length} bytes long or more, larger than any saved record ({NrbfReader.MaxFileBytes})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not SavedStateException)
        {
            throw new SavedStateUnreadableException(path, e);
        }
        return NrbfReader.Read<T>(bytes, path);
    }
}
