using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// Carries work from the socket threads to the main thread: any thread queues an action, and the behaviour runs the
/// queue once a frame. The monitor on the queue is the only lock of the game; actions run outside it, in the order
/// they were queued, in the next frame or the one after.
/// </summary>
public sealed class ThreadManager : Behaviour
{
    /// <summary>One game's queue: its socket completions hand work to its own main thread.</summary>
    internal sealed class Queue
    {
        public readonly List<Action> executeOnMainThread = new();
        public readonly List<Action> executeCopiedOnMainThread = new();
        // Read without the lock: a message queued just after the read waits one more frame.
        public volatile bool actionToExecuteOnMainThread;
    }

    protected override void Update() => UpdateMain();

    /// <summary>Queues an action for the main thread of the game whose code runs here; safe from any thread.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action == null)
        {
            Log.Write("No action to execute on main thread!");
            return;
        }
        var queue = GameState.Current.Queue;
        lock (queue.executeOnMainThread)
        {
            queue.executeOnMainThread.Add(action);
            queue.actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>
    /// Main thread only: runs everything queued so far. A failing action (a message its handler cannot read, an id
    /// with no handler) is logged and the rest of the batch still runs: one bad message must not swallow the ones
    /// queued behind it.
    /// </summary>
    public static void UpdateMain()
    {
        var queue = GameState.Current.Queue;
        if (!queue.actionToExecuteOnMainThread)
            return;
        var executeCopiedOnMainThread = queue.executeCopiedOnMainThread;
        executeCopiedOnMainThread.Clear();
        lock (queue.executeOnMainThread)
        {
            executeCopiedOnMainThread.AddRange(queue.executeOnMainThread);
            queue.executeOnMainThread.Clear();
            queue.actionToExecuteOnMainThread = false;
        }
        foreach (var action in executeCopiedOnMainThread)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A server that keeps sending what cannot be handled would otherwise fill the log with it.
                Client.Repeats.Write($"A message from the server could not be handled: {Client.Describe(e)}");
            }
        }
    }

    /// <summary>Forgets everything queued (tests).</summary>
    public static void Reset()
    {
        var queue = GameState.Current.Queue;
        lock (queue.executeOnMainThread)
        {
            queue.executeOnMainThread.Clear();
            queue.actionToExecuteOnMainThread = false;
        }
        queue.executeCopiedOnMainThread.Clear();
    }
}
