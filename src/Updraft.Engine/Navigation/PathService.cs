using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Updraft.Engine.Navigation;

/// <summary>How a <see cref="PathService"/> runs its searches.</summary>
public enum PathServiceMode
{
    /// <summary>On a worker thread of the service's own; the game's normal mode.</summary>
    Background,

    /// <summary>
    /// Inside <see cref="PathService.DeliverCompletions"/>, on the calling thread, just before delivery;
    /// every request started before a pump is answered by that pump. For tests and tools.
    /// </summary>
    Synchronous,
}

/// <summary>
/// Path finding for one loaded level: create it when the level's grid is built, call
/// <see cref="DeliverCompletions"/> once per frame on the main thread, and dispose it when the level goes.
/// Searches run off the main thread; their completions run only inside <see cref="DeliverCompletions"/>,
/// never on the worker and never inside a physics callback.
/// </summary>
public sealed class PathService : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<PathRequest> queued = new();
    private List<PathRequest> finished = [];
    private List<PathRequest> delivering = [];
    private readonly PathSearch mainThreadSearch = new();
    private readonly Thread? worker;
    private readonly Action<Exception>? completionFailed;
    private volatile NavGrid grid;
    private int unanswered;
    private volatile bool disposed;
    private bool inDelivery;

    /// <param name="grid">The level's grid.</param>
    /// <param name="mode">Where searches run.</param>
    /// <param name="completionFailed">
    /// Receives an exception thrown by a completion, so that one faulty behaviour does not hold back the
    /// others' paths; without it, the first such exception is rethrown once the whole batch is delivered.
    /// </param>
    public PathService(NavGrid grid, PathServiceMode mode = PathServiceMode.Background, Action<Exception>? completionFailed = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown path service mode.");
        this.grid = grid;
        Mode = mode;
        this.completionFailed = completionFailed;
        if (mode == PathServiceMode.Background)
        {
            worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Path search" };
            worker.Start();
        }
    }

    public PathServiceMode Mode { get; }

    /// <summary>The grid new searches use.</summary>
    public NavGrid Grid => grid;

    /// <summary>
    /// Swaps in a rebuilt grid. Searches already running finish on the grid they started with; the ones
    /// that start later use this one.
    /// </summary>
    public void ReplaceGrid(NavGrid newGrid)
    {
        ArgumentNullException.ThrowIfNull(newGrid);
        ObjectDisposedException.ThrowIf(disposed, this);
        grid = newGrid;
    }

    public PathRequester CreateRequester() => new(this);

    /// <summary>
    /// Runs the completions of every search that has finished since the last call, in the order the
    /// searches finished. Superseded and cancelled requests are dropped here without running. Returns how
    /// many completions ran. Call it on the main thread once per frame.
    /// </summary>
    public int DeliverCompletions()
    {
        // A completion that pumps again would otherwise swap the batch being delivered under our feet.
        if (disposed || inDelivery) return 0;
        if (Mode == PathServiceMode.Synchronous) RunQueuedSearches();

        lock (gate)
        {
            if (finished.Count == 0) return 0;
            (finished, delivering) = (delivering, finished);
        }

        int delivered = 0;
        List<Exception>? failures = null;
        inDelivery = true;
        try
        {
            foreach (var request in delivering)
            {
                if (!request.Requester.TryFinish(request)) continue;
                delivered++;
                try
                {
                    request.Completion(request.Result!);
                }
                catch (Exception ex)
                {
                    if (completionFailed is not null) completionFailed(ex);
                    else (failures ??= []).Add(ex);
                }
            }
        }
        finally
        {
            delivering.Clear();
            inDelivery = false;
        }
        if (failures is { Count: 1 }) ExceptionDispatchInfo.Throw(failures[0]);
        if (failures is not null) throw new AggregateException("Several path completions failed.", failures);
        return delivered;
    }

    /// <summary>
    /// Waits until every request started so far has been searched and waits for delivery (or was dropped).
    /// For tests and for tools that want an answer now; a game frame never waits. In synchronous mode
    /// there is nothing to wait for: the searches run in the next pump.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        if (Mode == PathServiceMode.Synchronous) return true;
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (unanswered > 0 && !disposed)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return unanswered == 0;
        }
    }

    /// <summary>Stops the worker. Pending requests are dropped: their completions never run.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            queued.Clear();
            finished.Clear();
            unanswered = 0;
            Monitor.PulseAll(gate);
        }
        worker?.Join();
    }

    internal bool IsDisposed => disposed;

    internal void Enqueue(PathRequest request)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            queued.Enqueue(request);
            unanswered++;
            Monitor.PulseAll(gate);
        }
    }

    private void RunQueuedSearches()
    {
        while (true)
        {
            PathRequest request;
            lock (gate)
            {
                if (!queued.TryDequeue(out request!)) return;
            }
            Answer(request, mainThreadSearch);
        }
    }

    private void WorkerLoop()
    {
        var search = new PathSearch();
        while (true)
        {
            PathRequest request;
            lock (gate)
            {
                while (queued.Count == 0 && !disposed) Monitor.Wait(gate);
                if (disposed) return;
                request = queued.Dequeue();
            }
            Answer(request, search);
        }
    }

    private void Answer(PathRequest request, PathSearch search)
    {
        // A request superseded while it waited is not worth searching.
        if (!request.IsCancelled)
        {
            try
            {
                request.Result = search.FindPath(grid, request.From, request.To);
            }
            catch (Exception ex)
            {
                request.Result = Path.Failed("the path search failed: " + ex.Message);
            }
        }
        lock (gate)
        {
            if (disposed) return;
            if (!request.IsCancelled) finished.Add(request);
            unanswered--;
            Monitor.PulseAll(gate);
        }
    }
}

internal sealed class PathRequest(PathRequester requester, Vector3 from, Vector3 to, Action<Path> completion)
{
    private volatile bool cancelled;

    public PathRequester Requester { get; } = requester;
    public Vector3 From { get; } = from;
    public Vector3 To { get; } = to;
    public Action<Path> Completion { get; } = completion;
    public Path? Result { get; set; }

    public bool IsCancelled => cancelled;

    public void Cancel() => cancelled = true;
}
