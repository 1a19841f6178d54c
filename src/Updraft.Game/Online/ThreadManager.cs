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
    /// <summary>One game's queue (<see cref="GameState.ThreadManager"/>): its socket completions hand work to its own main thread.</summary>
    public sealed class Queue(GameState game)
    {
        readonly List<Action> executeOnMainThread = new();
        readonly List<Action> executeCopiedOnMainThread = new();
        // Read without the lock: a message queued just after the read waits one more frame.
        volatile bool actionToExecuteOnMainThread;

        /// <summary>Queues an action for this game's main thread; safe from any thread.</summary>
        public void ExecuteOnMainThread(Action? action)
        {
            if (action == null)
            {
                Log.Write("No action to execute on main thread!");
                return;
            }
            lock (executeOnMainThread)
            {
                executeOnMainThread.Add(action);
                actionToExecuteOnMainThread = true;
            }
        }

        /// <summary>
        /// Main thread only: runs everything queued so far. A failing action (a message its handler cannot read, an id
        /// with no handler) is logged and the rest of the batch still runs: one bad message must not swallow the ones
        /// queued behind it.
        /// </summary>
        public void UpdateMain()
        {
            if (!actionToExecuteOnMainThread)
                return;
            executeCopiedOnMainThread.Clear();
            lock (executeOnMainThread)
            {
                executeCopiedOnMainThread.AddRange(executeOnMainThread);
                executeOnMainThread.Clear();
                actionToExecuteOnMainThread = false;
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
                    game.Client.Repeats.Write($"A message from the server could not be handled: {Client.Describe(e)}");
                }
            }
        }

        /// <summary>Forgets everything queued (tests).</summary>
        public void Reset()
        {
            lock (executeOnMainThread)
            {
                executeOnMainThread.Clear();
                actionToExecuteOnMainThread = false;
            }
            executeCopiedOnMainThread.Clear();
        }
    }

    protected override void Update() => this.Game.ThreadManager.UpdateMain();
}
