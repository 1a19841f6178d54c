/*
 * Works off two lists, delayed calls and waiting routines, against the GameClock each time RunDue
 * is called: due calls first, then routines. Cancelling or stopping only sets a flag on the entry,
 * and the pass that next walks the list sweeps flagged entries out at its end. That lets a
 * callback schedule, cancel or stop while a pass is under way.
 */
using System.Collections;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Timing;

/// <summary>
/// Delayed calls, repeated calls and waiting routines, each tied to the behaviour that asked
/// for it: destroying the behaviour cancels them all. Everything here follows game time and
/// stands still while the time scale is 0, except waits that ask for unscaled time.
/// </summary>
public sealed class Scheduler
{
    readonly GameClock clock;
    readonly List<ScheduledCall> calls = new();
    readonly List<Routine> routines = new();
    readonly List<ScheduledCall> due = new();
    /// <summary>
    /// Breaks ties between equal due times in the order of scheduling, since List.Sort is not
    /// stable.
    /// </summary>
    long sequence;

    public Scheduler(GameClock clock) => this.clock = clock;

    public int PendingCallCount => calls.Count(c => !c.Cancelled);
    public int RunningRoutineCount => routines.Count(r => !r.Finished);

    /// <summary>
    /// A negative delay counts as 0. The period picks the kind of call: negative runs once, 0
    /// re-arms one frame length ahead, positive repeats at that interval. At Time 10, delay 2 and
    /// period 0.5 give due times 12, 12.5, 13.
    /// </summary>
    public ScheduledCall Schedule(Behaviour owner, string name, Action action, float delay, float period = -1)
    {
        var call = new ScheduledCall(owner, name, action, clock.Time + Math.Max(0, delay), period, sequence++);
        calls.Add(call);
        return call;
    }

    public void Cancel(Behaviour owner, string? name = null)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsScheduled(Behaviour owner, string? name = null) =>
        calls.Any(c => !c.Cancelled && c.Owner == owner && (name == null || c.Name == name));

    /// <summary>
    /// The routine returned may already be finished, if its body ended or threw before its first
    /// wait.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        // Like a plain call, a routine runs up to its first wait at once.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine) => routine.Finished = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Finished = true;
    }

    /// <summary>Cancels every call and routine of a destroyed behaviour.</summary>
    public void Forget(Behaviour owner)
    {
        Cancel(owner);
        StopAll(owner);
    }

    internal void RunDue()
    {
        if (calls.Count > 0) RunDueCalls();
        if (routines.Count > 0) RunRoutines();
    }

    void RunDueCalls()
    {
        var now = clock.Time;
        // Calls scheduled while running wait for the next frame, as they would in a slow frame.
        var count = calls.Count;
        due.Clear();
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled && c.DueTime <= now) due.Add(c);
        }
        due.Sort((a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        // Callbacks may add to the calls list but not to this one, so the enumeration stays valid.
        foreach (var c in due)
        {
            // An earlier callback of this same pass may have cancelled it.
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // Re-arming comes before the action, so the action can cancel its own repeat, or
            // schedule a one-off again under the same name. A positive period steps from the old
            // due time, not from now: due 1.0 with period 0.5 at time 2.2 runs once, becomes due
            // at 1.5 and runs again next pass until it has caught up.
            if (c.Period > 0) c.DueTime += c.Period;
            else if (c.Period == 0) c.DueTime = now + clock.FrameDeltaTime;
            else c.Cancelled = true;
            Behaviour.Guard(c.Owner, c.Name, c.Action);
        }
        due.Clear();
        calls.RemoveAll(c => c.Cancelled);
    }

    void RunRoutines()
    {
        var count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Finished) continue;
            if (r.Owner.IsDestroyed) { r.Finished = true; continue; }
            // An inactive owner holds its routine without ending it. Frame waits stop counting
            // meanwhile, but a wait in seconds may run out and resume on the first pass after
            // reactivation.
            if (!r.Owner.GameObject.ActiveInHierarchy) continue;
            if (Ready(r)) Advance(r);
        }
        routines.RemoveAll(r => r.Finished);
    }

    /// <summary>
    /// Has a side effect: each check of a frame wait uses up one frame, so call it only once per
    /// routine and pass.
    /// </summary>
    bool Ready(Routine r)
    {
        var paused = clock.TimeScale == 0;
        switch (r.Waiting)
        {
            case WaitForSeconds:
                return clock.Time >= r.ResumeAt;
            case WaitForUnscaledSeconds:
                return clock.UnscaledTime >= r.ResumeAt;
            case WaitForFrames:
                if (paused) return false;
                // A wait of 3 frames counts 2, 1, 0 and resumes on the third unpaused pass.
                return --r.FramesLeft <= 0;
            case WaitUntil until:
                // Polled on every check, even at time scale 0.
                return until.Condition();
            default:
                return !paused;
        }
    }

    /// <summary>
    /// Runs the body until it yields something to wait for, ends or throws. The stack holds nested
    /// enumerators with the innermost on top, and an exception in any of them finishes the whole
    /// routine.
    /// </summary>
    void Advance(Routine r)
    {
        while (true)
        {
            if (r.Stack.Count == 0) { r.Finished = true; return; }
            var top = r.Stack.Peek();
            bool moved = false;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Behaviour.Report(r.Owner, "routine", e);
                r.Finished = true;
                return;
            }
            if (!moved)
            {
                // The enumerator below continues at once, without losing a frame.
                r.Stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            // Null or any other object leaves this null, which Ready treats as a wait for the next
            // unpaused pass.
            r.Waiting = current as Wait;
            switch (current)
            {
                case WaitForSeconds s:
                    r.ResumeAt = clock.Time + s.Seconds;
                    break;
                case WaitForUnscaledSeconds u:
                    r.ResumeAt = clock.UnscaledTime + u.Seconds;
                    break;
                case WaitForFrames f:
                    // The count is copied into the routine because one wait object, such as
                    // Wait.NextFrame, can serve many routines.
                    r.FramesLeft = f.Frames;
                    break;
            }
            return;
        }
    }
}

public sealed class ScheduledCall
{
    internal ScheduledCall(Behaviour owner, string name, Action action, float due, float period, long sequence)
    {
        Owner = owner;
        Name = name;
        Action = action;
        DueTime = due;
        Period = period;
        Sequence = sequence;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    internal Action Action { get; }
    public float DueTime { get; internal set; }
    /// <summary>Negative for a one-off call.</summary>
    public float Period { get; }
    internal long Sequence { get; }
    public bool Cancelled { get; internal set; }
}

public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal Wait? Waiting { get; set; }
    /// <summary>
    /// Measured on game time or unscaled time, depending on the kind of wait in Waiting.
    /// </summary>
    internal float ResumeAt { get; set; }
    internal int FramesLeft { get; set; }
    public bool Finished { get; internal set; }
}
