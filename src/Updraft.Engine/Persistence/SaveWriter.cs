namespace Updraft.Engine.Persistence;

/// <summary>
/// Writes the saved-state files of one data directory off the main thread. A save hands over the
/// encoded record and returns at once; several saves of one file before the writer reaches it
/// coalesce into the newest. Each file is still written the crash-safe way (<see cref="AtomicFile"/>),
/// so a crash loses at most the last moment's saves, never a whole record; files saved together
/// (<see cref="Together"/>: a purchase's coins and goods) reach the disk as one change
/// (<see cref="ChangeJournal"/>), never one ahead of the other.
/// <para>
/// Until a record is on disk it stays here, and <see cref="TryGetPending"/> hands it to every read,
/// so the stores behave as if the write had already happened. A write that fails is logged once
/// (<see cref="SaveProblems"/>) and its record stays pending: reads keep seeing it, and the next save
/// of that file, or <see cref="Flush"/>, tries again.
/// </para>
/// </summary>
public sealed class SaveWriter
{
    /// <summary>How long leaving the application waits for a disk that does not answer.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(15);

    static readonly object writersGate = new();
    static readonly Dictionary<string, SaveWriter> writers = new(StringComparer.Ordinal);

    /// <summary>The newest content of a file that is not on disk yet.</summary>
    sealed class Pending
    {
        /// <summary>What may be written: null while the file's only new content belongs to an open change.</summary>
        public byte[]? Bytes;
        public long Version;
        /// <summary>
        /// Saved inside a change not yet closed: reads see it, writes must not, or a coin total could reach the
        /// disk without the upgrade it paid for.
        /// </summary>
        public byte[]? InChange;
        public byte[] Newest => InChange ?? Bytes!;
    }

    /// <summary>
    /// Files that go to the disk together, each with its newest content: one file, or the files of a
    /// change (<see cref="Together"/>). Waiting units never share a file: a save of a file that a
    /// waiting unit holds joins that unit, so a file can never reach the disk ahead of the others it
    /// changed with.
    /// </summary>
    sealed class Unit
    {
        public readonly HashSet<string> Paths = new(StringComparer.Ordinal);
        /// <summary>Joined into a later unit; the queue skips it.</summary>
        public bool Merged;
        public bool Queued;
        /// <summary>Its last write failed; the next save of one of its files, or a flush, tries again.</summary>
        public bool Failed;
    }

    readonly object gate = new();
    readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    /// <summary>The unit each waiting file belongs to (not the one being written).</summary>
    readonly Dictionary<string, Unit> unitOf = new(StringComparer.Ordinal);
    readonly Queue<Unit> queue = new();
    /// <summary>The files of the change being built, while <see cref="Together"/> is open.</summary>
    readonly HashSet<string> change = new(StringComparer.Ordinal);
    int changeDepth;
    bool running;
    int holds;
    /// <summary>A change was cut short in this run too; it is finished before anything else is written.</summary>
    bool journalLeft;

    SaveWriter(string directory) => Directory = directory;

    static SaveWriter()
    {
        // However the application ends short of being killed, what was saved reaches the disk.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    public string Directory { get; }

    /// <summary>
    /// The writer of <paramref name="directory"/>, made on first use. Making it is the folder's start:
    /// a missing folder is created then and only then, and a change a crash cut short is finished
    /// before anything is read from it.
    /// </summary>
    public static SaveWriter For(string directory)
    {
        // Every read asks with the folder as the stores spell it: found as it is, it costs no new string.
        lock (writersGate)
            if (writers.TryGetValue(directory, out var known)) return known;
        directory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        lock (writersGate)
        {
            if (writers.TryGetValue(directory, out var writer)) return writer;
            writers[directory] = writer = new SaveWriter(directory);
            try
            {
                System.IO.Directory.CreateDirectory(directory);
                ChangeJournal.Recover(directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The reads and writes that follow meet the same trouble and report it.
                writer.journalLeft = File.Exists(ChangeJournal.PathIn(directory));
            }
            return writer;
        }
    }

    /// <summary>The newest record saved to <paramref name="path"/> that is not on disk yet.</summary>
    public static bool TryGetPending(string path, out byte[] bytes)
    {
        SaveWriter? writer;
        var directory = Path.GetDirectoryName(path);
        lock (writersGate) writer = directory is null ? null : writers.GetValueOrDefault(directory);
        bytes = [];
        if (writer is null) return false;
        lock (writer.gate)
        {
            if (!writer.pending.TryGetValue(path, out var p)) return false;
            bytes = p.Newest;
            return true;
        }
    }

    /// <summary>Waits for every writer to finish what it was given, failed writes tried once more.</summary>
    public static void FlushAll()
    {
        SaveWriter[] all;
        lock (writersGate) all = writers.Values.ToArray();
        foreach (var writer in all) writer.Flush();
    }

    /// <summary>
    /// Waits for the writers of <paramref name="folder"/> and of the folders inside it (its replays), and for no
    /// other: a game that quits must not wait on the disk of a game running beside it.
    /// </summary>
    public static void FlushUnder(string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var inside = root + Path.DirectorySeparatorChar;
        var mine = new List<SaveWriter>();
        lock (writersGate)
            foreach (var writer in writers.Values)
                if (writer.Directory == root || writer.Directory.StartsWith(inside, StringComparison.Ordinal)) mine.Add(writer);
        foreach (var writer in mine) writer.Flush();
    }

    /// <summary>Hands <paramref name="bytes"/> over to be written to <paramref name="path"/>, a file of this directory.</summary>
    public void Save(string path, byte[] bytes)
    {
        lock (gate)
        {
            if (!pending.TryGetValue(path, out var p)) pending[path] = p = new Pending();
            if (changeDepth > 0)
            {
                p.InChange = bytes;
                change.Add(path);
                return;
            }
            p.Bytes = bytes;
            p.Version++;
            Enqueue([path]);
        }
    }

    /// <summary>
    /// Until the answer is disposed, every save of this directory joins one change, and the files it
    /// touched then go to the disk together (<see cref="ChangeJournal"/>): all of them or none. Reads
    /// see each save at once, as always. Changes may nest; the outermost one decides.
    /// </summary>
    public IDisposable Together()
    {
        lock (gate) changeDepth++;
        return new EndOfChange(this);
    }

    sealed class EndOfChange(SaveWriter writer) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            lock (writer.gate)
            {
                if (--writer.changeDepth > 0 || writer.change.Count == 0) return;
                var paths = writer.change.ToArray();
                writer.change.Clear();
                foreach (var path in paths)
                {
                    var p = writer.pending[path];
                    p.Bytes = p.InChange;
                    p.InChange = null;
                    p.Version++;
                }
                writer.Enqueue(paths);
            }
        }
    }

    /// <summary>Queues the files as one unit, joined with every waiting unit that holds one of them. Under the gate.</summary>
    void Enqueue(IEnumerable<string> paths)
    {
        var unit = new Unit();
        foreach (var path in paths)
        {
            if (unitOf.TryGetValue(path, out var other) && other != unit)
            {
                // A unit waiting in the queue with one file of this change can take the whole change.
                if (other.Queued && !other.Merged && unit.Paths.Count == 0 && !other.Failed)
                {
                    unit = other;
                    continue;
                }
                other.Merged = true;
                foreach (var p in other.Paths) unit.Paths.Add(p);
            }
            unit.Paths.Add(path);
        }
        foreach (var p in unit.Paths) unitOf[p] = unit;
        unit.Failed = false;
        if (!unit.Queued)
        {
            unit.Queued = true;
            queue.Enqueue(unit);
        }
        StartIfIdle();
    }

    /// <summary>
    /// Waits until everything handed over is written or has failed, trying failed writes once more
    /// first. Gives up after <see cref="FlushTimeout"/>, saying so in the log.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            foreach (var unit in unitOf.Values.Distinct().Where(u => u.Failed && !u.Queued).ToArray())
            {
                unit.Queued = true;
                queue.Enqueue(unit);
            }
            if (queue.Count > 0) StartIfIdle();
            var deadline = DateTime.UtcNow + FlushTimeout;
            while (running || queue.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    Log.Write($"saved-state files in {Directory}: gave up waiting for the disk after {FlushTimeout.TotalSeconds:0} s");
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Keeps the writer from starting another write until disposed, so a save can be looked at while
    /// it is still pending (tests, and a tool that wants to see what a crash at that moment would keep).
    /// </summary>
    public IDisposable Hold()
    {
        lock (gate) holds++;
        return new Release(this);
    }

    sealed class Release(SaveWriter writer) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            lock (writer.gate)
            {
                writer.holds--;
                Monitor.PulseAll(writer.gate);
            }
        }
    }

    void StartIfIdle()
    {
        if (running) return;
        running = true;
        // A pool thread, not one of our own: a row of saves costs the main thread a queue entry each.
        ThreadPool.QueueUserWorkItem(static w => ((SaveWriter)w!).Drain(), this);
    }

    void Drain()
    {
        while (true)
        {
            Unit unit;
            var files = new List<(string Path, byte[] Bytes)>();
            var versions = new List<long>();
            lock (gate)
            {
                while (holds > 0) Monitor.Wait(gate);
                if (queue.Count == 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                unit = queue.Dequeue();
                unit.Queued = false;
                if (unit.Merged) continue;
                foreach (var path in unit.Paths)
                {
                    if (unitOf.GetValueOrDefault(path) == unit) unitOf.Remove(path);
                    if (!pending.TryGetValue(path, out var p) || p.Bytes is null) continue;
                    files.Add((path, p.Bytes));
                    versions.Add(p.Version);
                }
                if (files.Count == 0) continue;
            }

            SavedStateException? failure = null;
            try
            {
                if (journalLeft)
                {
                    ChangeJournal.Recover(Directory);
                    journalLeft = false;
                }
                ChangeJournal.ReplaceTogether(Directory, files);
            }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: it would end the game.
                failure = e as SavedStateException ?? new SavedStateException(files[0].Path, $"could not be saved ({e.Message})", e);
                journalLeft = File.Exists(ChangeJournal.PathIn(Directory));
            }

            lock (gate)
            {
                if (failure is null)
                {
                    // A newer save of a file stays pending (and queued) whatever became of this one.
                    for (var i = 0; i < files.Count; i++)
                        if (pending.TryGetValue(files[i].Path, out var p) && p.Version == versions[i] && p.InChange is null) pending.Remove(files[i].Path);
                }
                else
                {
                    // The unit waits again as one; a newer unit holding one of its files takes it in.
                    var retry = new Unit { Failed = true };
                    var newerWaiting = false;
                    foreach (var (path, _) in files)
                    {
                        if (unitOf.TryGetValue(path, out var newer) && newer != retry)
                        {
                            newerWaiting = true;
                            newer.Merged = true;
                            foreach (var q in newer.Paths) retry.Paths.Add(q);
                        }
                        retry.Paths.Add(path);
                    }
                    foreach (var path in retry.Paths) unitOf[path] = retry;
                    if (newerWaiting)
                    {
                        // Something newer was waiting to be written: it goes on waiting, now with these.
                        retry.Failed = false;
                        retry.Queued = true;
                        queue.Enqueue(retry);
                    }
                }
                Monitor.PulseAll(gate);
            }
            foreach (var (path, _) in files)
            {
                if (failure is null) SaveProblems.Clear(path, SaveProblems.Kind.Writing);
                else SaveProblems.Report(path, SaveProblems.Kind.Writing, failure.Message);
            }
        }
    }
}
