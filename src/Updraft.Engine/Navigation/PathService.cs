using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Updraft.Engine.Navigation;

/// <summary>How a <see cref="PathService"/> runs its searches.</summary>
public enum PathServiceMode
{
    /// <summary>On a thread-pool thread, one search after another; the game's normal mode.</summary>
    Background,

    /// <summary>
    /// Inside <see cref="PathService.DeliverCompletions"/>, on the calling thread, just before delivery;
    /// every request started before a pump is answered by that pump. For tests and tools.
    /// </summary>
    Synchronous,

    /// <summary>
    /// On a thread-pool thread as in <see cref="Background"/>, but each answer is delivered by the
    /// <see cref="PathService.LockstepPumps"/>th pump after its request, in the order of the requests, the pump
    /// waiting for a search that is late. Which frame an answer reaches then follows from the requests alone,
    /// never from the worker's speed, so a replayed run meets its answers on the frames the recorded one did.
    /// </summary>
    Lockstep,
}

/// <summary>
/// Path finding over one grid at a time: create clients with <see cref="CreateClient"/>, call
/// <see cref="DeliverCompletions"/> once per frame on the main thread, and dispose it when the game ends.
/// Searches run off the main thread; their completions run only inside <see cref="DeliverCompletions"/>,
/// never on the worker and never inside a physics callback.
/// </summary>
/// <remarks>
/// The worker is a thread-pool item that runs while requests wait and returns when the queue is empty,
/// so a service that is never disposed (a test's host, a level left behind) holds no thread.
/// </remarks>
public sealed class PathService : IDisposable
{
    readonly object gate = new();
    readonly Queue<PathRequest> queued = new();
    // Lockstep requests in the order they were made, each waiting for its pump; main thread only.
    readonly Queue<PathRequest> due = new();
    long pumps;
    List<PathRequest> finished = [];
    List<PathRequest> delivering = [];
    readonly PathSearch mainThreadSearch = new();
    // Used by one drain at a time: a drain is queued only while none is running.
    readonly PathSearch workerSearch = new();
    readonly WaitCallback drain;
    bool draining;
    readonly Action<Exception>? completionFailed;
    volatile NavGrid grid;
    int unanswered;
    volatile bool disposed;
    bool inDelivery;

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
        drain = _ => Drain();
    }

    public PathServiceMode Mode { get; }

    /// <summary>
    /// How many pumps after its request a lockstep answer is delivered: two frames give a search the rest of its
    /// own frame and the whole next one, far longer than a level's searches take, so the pump almost never waits.
    /// </summary>
    public const int LockstepPumps = 2;

    /// <summary>How many completions have run so far, for the frame statistics.</summary>
    public long Delivered { get; private set; }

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

    public PathClient CreateClient()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return new PathClient(this);
    }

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
        if (Mode == PathServiceMode.Lockstep) TakeDueAnswers();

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
                if (!request.Client.TryFinish(request)) continue;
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
            Delivered += delivered;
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

    /// <summary>
    /// Drops every pending request (their completions never run) and refuses new ones. A search that is
    /// running on the worker at this moment finishes on its own and its answer is thrown away.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            queued.Clear();
            finished.Clear();
            due.Clear();
            unanswered = 0;
            Monitor.PulseAll(gate);
        }
    }

    internal bool IsDisposed => disposed;

    internal void Enqueue(PathRequest request)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            queued.Enqueue(request);
            unanswered++;
            if (Mode == PathServiceMode.Lockstep)
            {
                // The grid of the moment of asking, not of the moment the worker gets to it.
                request.Grid = grid;
                request.DuePump = pumps + LockstepPumps;
                due.Enqueue(request);
            }
            if (Mode != PathServiceMode.Synchronous && !draining)
            {
                draining = true;
                ThreadPool.UnsafeQueueUserWorkItem(drain, null);
            }
        }
    }

    /// <summary>Moves the lockstep requests whose pump this is into the finished list, waiting for any still searched.</summary>
    void TakeDueAnswers()
    {
        pumps++;
        while (due.Count > 0 && due.Peek().DuePump <= pumps)
        {
            var request = due.Peek();
            var searchHere = false;
            lock (gate)
            {
                if (disposed) return;
                // The worker has not started on it (a busy pool): the same search on the same grid is run here,
                // rather than waiting for a thread to come free.
                if (!request.Answered && queued.Count > 0 && ReferenceEquals(queued.Peek(), request))
                {
                    queued.Dequeue();
                    searchHere = true;
                }
            }
            if (searchHere) Answer(request, mainThreadSearch);
            lock (gate)
            {
                while (!request.Answered && !disposed) Monitor.Wait(gate);
                if (disposed) return;
                due.Dequeue();
                if (!request.IsCancelled) finished.Add(request);
            }
        }
    }

    void RunQueuedSearches()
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

    void Drain()
    {
        while (true)
        {
            PathRequest request;
            lock (gate)
            {
                if (disposed || queued.Count == 0)
                {
                    draining = false;
                    return;
                }
                request = queued.Dequeue();
            }
            Answer(request, workerSearch);
        }
    }

    void Answer(PathRequest request, PathSearch search)
    {
        // A request superseded while it waited is not worth searching.
        if (!request.IsCancelled)
        {
            try
            {
                request.Result = search.FindPath(request.Grid ?? grid, request.From, request.To);
            }
            catch (Exception ex)
            {
                request.Result = Path.Failed("the path search failed: " + ex.Message);
            }
        }
        lock (gate)
        {
            if (disposed) return;
            // A lockstep answer waits for its pump, which takes it from the queue of requests.
            if (Mode == PathServiceMode.Lockstep) request.Answered = true;
            else if (!request.IsCancelled) finished.Add(request);
            unanswered--;
            Monitor.PulseAll(gate);
        }
    }
}

sealed class PathRequest(PathClient client, Vector3 from, Vector3 to, Action<Path> completion)
{
    volatile bool cancelled;

    public PathClient Client { get; } = client;
    public Vector3 From { get; } = from;
    public Vector3 To { get; } = to;
    public Action<Path> Completion { get; } = completion;
    public Path? Result { get; set; }
    public NavGrid? Grid { get; set; }
    public long DuePump { get; set; }
    public bool Answered { get; set; }

    public bool IsCancelled => cancelled;

    public void Cancel() => cancelled = true;
}
