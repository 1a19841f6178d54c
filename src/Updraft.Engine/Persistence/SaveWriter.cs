namespace Updraft.Engine.Persistence;

/// <summary>
/// Writes the saved-state files of one data directory off the main thread. A save hands over the
/// encoded record and returns at once; several saves of one file before the writer reaches it
/// coalesce into the newest. Each file is still written the crash-safe way (<see cref="AtomicFile"/>),
/// so a crash loses at most the last moment's saves, never a whole record.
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

    static readonly object writers_gate = new();
    static readonly Dictionary<string, SaveWriter> writers = new(StringComparer.Ordinal);

    sealed class Pending
    {
        public required byte[] Bytes;
        public long Version;
        public bool Queued;
        /// <summary>The last write of this file failed; a flush tries it once more.</summary>
        public bool Failed;
    }

    readonly object gate = new();
    readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    readonly Queue<string> queue = new();
    bool running;
    int holds;

    SaveWriter(string directory) => Directory = directory;

    static SaveWriter()
    {
        // However the application ends short of being killed, what was saved reaches the disk.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    public string Directory { get; }

    /// <summary>The writer of <paramref name="directory"/>, made on first use.</summary>
    public static SaveWriter For(string directory)
    {
        directory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        lock (writers_gate)
        {
            if (!writers.TryGetValue(directory, out var writer))
                writers[directory] = writer = new SaveWriter(directory);
            return writer;
        }
    }

    /// <summary>The newest record saved to <paramref name="path"/> that is not on disk yet.</summary>
    public static bool TryGetPending(string path, out byte[] bytes)
    {
        SaveWriter? writer;
        var directory = Path.GetDirectoryName(path);
        lock (writers_gate) writer = directory is null ? null : writers.GetValueOrDefault(directory);
        bytes = [];
        if (writer is null) return false;
        lock (writer.gate)
        {
            if (!writer.pending.TryGetValue(path, out var p)) return false;
            bytes = p.Bytes;
            return true;
        }
    }

    /// <summary>Waits for every writer to finish what it was given, failed writes tried once more.</summary>
    public static void FlushAll()
    {
        SaveWriter[] all;
        lock (writers_gate) all = writers.Values.ToArray();
        foreach (var writer in all) writer.Flush();
    }

    /// <summary>Hands <paramref name="bytes"/> over to be written to <paramref name="path"/>, a file of this directory.</summary>
    public void Save(string path, byte[] bytes)
    {
        lock (gate)
        {
            if (pending.TryGetValue(path, out var p))
            {
                p.Bytes = bytes;
                p.Version++;
            }
            else pending[path] = p = new Pending { Bytes = bytes };
            if (!p.Queued)
            {
                p.Queued = true;
                queue.Enqueue(path);
            }
            StartIfIdle();
        }
    }

    /// <summary>
    /// Waits until everything handed over is written or has failed, trying failed writes once more
    /// first. Gives up after <see cref="FlushTimeout"/>, saying so in the log.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            foreach (var (path, p) in pending)
            {
                if (p.Queued || !p.Failed) continue;
                p.Queued = true;
                queue.Enqueue(path);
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
            string path;
            byte[] bytes;
            long version;
            lock (gate)
            {
                while (holds > 0) Monitor.Wait(gate);
                if (queue.Count == 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                path = queue.Dequeue();
                if (!pending.TryGetValue(path, out var p)) continue;
                p.Queued = false;
                bytes = p.Bytes;
                version = p.Version;
            }

            SavedStateException? failure = null;
            try
            {
                AtomicFile.Replace(path, bytes);
            }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: it would end the game.
                failure = e as SavedStateException ?? new SavedStateException(path, $"could not be saved ({e.Message})", e);
            }

            lock (gate)
            {
                // A newer save of the file stays pending (and queued) whatever became of this one.
                var p = pending[path];
                p.Failed = failure is not null;
                if (failure is null && p.Version == version) pending.Remove(path);
                Monitor.PulseAll(gate);
            }
            if (failure is null) SaveProblems.Clear(path, SaveProblems.Kind.Writing);
            else SaveProblems.Report(path, SaveProblems.Kind.Writing, failure.Message);
        }
    }
}
