using System.Collections.Concurrent;

namespace Updraft.Server;

/// <summary>
/// Runs the account store's work on a thread of its own, so that a slow disk or database never holds up the game
/// thread; each answer is handed back to the game thread. A game has at most one request here at a time (its later
/// frames wait in its inbox), so the queue is never longer than the number of games.
/// </summary>
public sealed class StoreWorker : IDisposable
{
    readonly IAccountStore store;
    readonly ServerLog log;
    readonly Action<Action> post;
    readonly TimeSpan maintain_every;
    readonly BlockingCollection<Action> jobs = new();
    readonly Thread thread;
    DateTime next_upkeep;

    public StoreWorker(IAccountStore store, ServerLog log, Action<Action> post, TimeSpan maintain_every)
    {
        this.store = store;
        this.log = log;
        this.post = post;
        this.maintain_every = maintain_every;
        next_upkeep = DateTime.UtcNow + maintain_every;
        thread = new Thread(Run) { IsBackground = true, Name = "store" };
        thread.Start();
    }

    /// <summary>Requests waiting for the store.</summary>
    public int Depth => jobs.Count;

    /// <summary>
    /// Runs <paramref name="job"/> on the store's thread, then <paramref name="done"/> with its result, or
    /// <paramref name="failed"/> with its error, on the game thread.
    /// </summary>
    public void Run<T>(Func<IAccountStore, T> job, Action<T> done, Action<Exception> failed)
    {
        try
        {
            jobs.Add(() =>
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
            });
        }
        catch (InvalidOperationException)
        {
            // Stopping: the store takes no more work.
        }
    }

    void Run()
    {
        while (!jobs.IsCompleted)
        {
            if (jobs.TryTake(out var job, TimeSpan.FromMilliseconds(250)))
                job();
            if (DateTime.UtcNow >= next_upkeep)
            {
                next_upkeep = DateTime.UtcNow + maintain_every;
                try
                {
                    store.Maintain();
                }
                catch (Exception error)
                {
                    log.Write($"account store upkeep failed: {error.Message}");
                }
            }
        }
    }

    /// <summary>Finishes what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join();
    }
}
