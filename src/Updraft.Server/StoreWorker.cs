using System.Collections.Concurrent;

namespace Updraft.Server;

/// <summary>
/// Runs the account store's work on a thread of its own, so that a slow disk or database never holds up the game
/// thread; each answer is handed back to the game thread. Work waits in lanes, one per account (or per connection
/// not yet logged in), and the thread serves the lanes in turn, so a request waits behind its own lane's, not
/// behind everyone's. Score updates need no answer: each account keeps only its newest, and they are written a
/// batch at a time between the lanes' turns.
/// </summary>
public sealed class StoreWorker : IDisposable
{
    /// <summary>The server's own work (the shared online count) has a lane of its own.</summary>
    public const long ServerLane = 0;

    /// <summary>Score writes in one transaction: enough to keep up with every account, short enough not to hold up a request.</summary>
    const int ScoreBatch = 16;

    /// <summary>Lanes served between two score batches while both wait.</summary>
    const int TurnsPerBatch = 4;

    sealed class Lane(long key)
    {
        public readonly long Key = key;
        public readonly Queue<Action> Jobs = new();
    }

    readonly IAccountStore store;
    readonly ServerLog log;
    readonly Action<Action> post;
    readonly Action<Exception> scoreFailed;
    readonly TimeSpan maintainEvery;
    // What the other threads hand over, without a lock: a game thread that waited for a lock held by a store
    // thread the system had put aside would stop every game with it.
    readonly ConcurrentQueue<(long Lane, Action Work)> incoming = new();
    readonly ConcurrentQueue<(long Account, int Total)> incomingScores = new();
    readonly ManualResetEventSlim wake = new(false);
    // The store thread's own: the lanes with work, in turn, and the newest total of each account.
    readonly Dictionary<long, Lane> lanes = new();
    readonly Queue<Lane> turns = new();
    readonly Dictionary<long, int> scores = new();
    readonly Queue<long> scoreOrder = new();
    readonly Thread thread;
    int depth;
    int queued;
    long coalesced;
    volatile bool stopping;
    DateTime nextUpkeep;

    public StoreWorker(IAccountStore store, ServerLog log, Action<Action> post, TimeSpan maintainEvery, Action<Exception> scoreFailed)
    {
        this.store = store;
        this.log = log;
        this.post = post;
        this.scoreFailed = scoreFailed;
        this.maintainEvery = maintainEvery;
        nextUpkeep = DateTime.UtcNow + maintainEvery;
        thread = new Thread(Run) { IsBackground = true, Name = "store" };
        thread.Start();
    }

    /// <summary>Requests and score writes waiting for the store.</summary>
    public int Depth => Volatile.Read(ref depth) + incoming.Count + incomingScores.Count;

    /// <summary>Score updates that a newer one of the same account replaced before they were written.</summary>
    public long Coalesced => Interlocked.Read(ref coalesced);

    /// <summary>
    /// Runs <paramref name="job"/> on the store's thread in the lane <paramref name="lane"/>, then
    /// <paramref name="done"/> with its result, or <paramref name="failed"/> with its error, on the game thread.
    /// </summary>
    public void Run<T>(long lane, Func<IAccountStore, T> job, Action<T> done, Action<Exception> failed)
    {
        void Work()
        {
            T result;
            try
            {
                result = job(store);
            }
            catch (Exception error)
            {
                post(() => failed(error));
                return;
            }
            post(() => done(result));
        }
        if (stopping)
            return;
        incoming.Enqueue((lane, Work));
        wake.Set();
    }

    /// <summary>The account's total is to become <paramref name="totalScore"/>; an older value not yet written is replaced.</summary>
    public void WriteScore(long account, int totalScore)
    {
        if (stopping)
            return;
        incomingScores.Enqueue((account, totalScore));
        wake.Set();
    }

    /// <summary>Store thread: takes in what was handed over, into the lanes and the newest totals.</summary>
    void TakeIncoming()
    {
        while (incoming.TryDequeue(out var item))
        {
            if (!lanes.TryGetValue(item.Lane, out var entry))
            {
                lanes[item.Lane] = entry = new Lane(item.Lane);
                turns.Enqueue(entry);
            }
            entry.Jobs.Enqueue(item.Work);
            queued++;
        }
        while (incomingScores.TryDequeue(out var score))
        {
            if (scores.ContainsKey(score.Account))
                Interlocked.Increment(ref coalesced);
            else
                scoreOrder.Enqueue(score.Account);
            scores[score.Account] = score.Total;
        }
        Volatile.Write(ref depth, queued + scores.Count);
    }

    void Run()
    {
        var turnsSinceBatch = 0;
        while (true)
        {
            TakeIncoming();
            if (turns.Count == 0 && scores.Count == 0)
            {
                if (stopping && incoming.IsEmpty && incomingScores.IsEmpty)
                    return;
                wake.Reset();
                // Anything handed over between the look above and the reset is seen here.
                if (incoming.IsEmpty && incomingScores.IsEmpty && !stopping)
                    wake.Wait(TimeSpan.FromMilliseconds(250));
                Upkeep();
                continue;
            }
            if (turns.Count > 0 && (scores.Count == 0 || turnsSinceBatch < TurnsPerBatch))
            {
                var lane = turns.Dequeue();
                var job = lane.Jobs.Dequeue();
                queued--;
                if (lane.Jobs.Count > 0)
                    turns.Enqueue(lane);
                else
                    lanes.Remove(lane.Key);
                turnsSinceBatch++;
                // What this account asks may depend on its own newest score: that goes first.
                if (lane.Key > 0 && scores.Remove(lane.Key, out var own))
                    WriteScores([(lane.Key, own)]);
                job();
            }
            else
            {
                var batch = new List<(long, int)>(Math.Min(ScoreBatch, scores.Count));
                while (batch.Count < ScoreBatch && scoreOrder.TryDequeue(out var account))
                    if (scores.Remove(account, out var total))
                        batch.Add((account, total));
                turnsSinceBatch = 0;
                if (batch.Count > 0)
                    WriteScores(batch);
            }
            // Accounts whose score went first with a request leave stale places in the order.
            if (scoreOrder.Count > 4 * scores.Count + ScoreBatch)
            {
                var live = scoreOrder.Where(scores.ContainsKey).ToList();
                scoreOrder.Clear();
                foreach (var account in live)
                    scoreOrder.Enqueue(account);
            }
            Upkeep();
        }
    }

    void Upkeep()
    {
        if (DateTime.UtcNow < nextUpkeep)
            return;
        nextUpkeep = DateTime.UtcNow + maintainEvery;
        try
        {
            store.Maintain();
        }
        catch (Exception error)
        {
            log.Write($"account store upkeep failed: {error.Message}");
        }
    }

    void WriteScores(List<(long Account, int Total)> batch)
    {
        try
        {
            store.UpdateScores(batch);
        }
        catch (Exception error)
        {
            post(() => scoreFailed(error));
        }
    }

    /// <summary>Finishes what is queued, scores included, then stops the thread.</summary>
    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join();
        wake.Dispose();
    }
}
