/*
 * Runs iterator-based routines and delayed method calls for behaviours, driven by two phase calls.
 * Start steps a new routine at once to its first wait; Advance records what it yielded as a
 * WaitMode with the frame, time, condition or object to wait for. RunFramePhase makes the due
 * delayed calls, then resumes routines whose wait is over, while RunEndOfFramePhase resumes those
 * waiting for the frame's end. Start and AddInvoke read the owner's engine time, so the phases
 * must be given that same clock. Stopping only marks a routine done; the phases remove it from the
 * list as they finish.
 */
using System.Collections;

namespace Glintwork.Platform;

/// <summary>What a routine may yield besides <c>null</c>, an <see cref="IEnumerator"/> or a <see cref="Routine"/>.</summary>
public abstract class Wait
{
    /// <summary>
    /// Holds only the duration: the deadline is worked out when the wait is yielded, so one
    /// instance can be yielded repeatedly.
    /// </summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static Wait Realtime(float seconds) => new RealtimeWait(seconds);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, true);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, false);

    internal sealed class SecondsWait(float s) : Wait { public readonly float S = s; }
    internal sealed class RealtimeWait(float s) : Wait { public readonly float S = s; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class UntilWait(Func<bool> c, bool until) : Wait
    {
        /// <summary>
        /// Until passes true and While passes false, so While(c) is ready once c returns false.
        /// </summary>
        public bool Ready() => c() == until;
    }
}

/// <summary>Anything a routine can wait on until it is done (for example a web request).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine: an iterator stepped by the frame loop, owned by a behaviour.</summary>
public sealed class Routine : IAwaitable
{
    /// <summary>
    /// Nested iterators, innermost on top: only the top one is stepped, and its parent goes on once
    /// it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal enum Mode { Frame, Seconds, Realtime, EndOfFrame, Until, Awaitable }
    internal Mode WaitMode;
    /// <summary>
    /// Frame of the last yield; for an end-of-frame wait, the first frame whose end may resume the
    /// routine.
    /// </summary>
    internal int YieldFrame;
    /// <summary>
    /// Deadline on the clock that WaitMode selects: NowPrecise for Seconds, Realtime for Realtime.
    /// </summary>
    internal double ResumeAt;
    internal Wait.UntilWait? Until;
    internal IAwaitable? Awaiting;

    public string Name { get; }
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal Routine(Behaviour? owner, string name)
    {
        Owner = owner;
        Name = name;
    }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    readonly List<Invocation> invokes = new();
    /// <summary>
    /// Tells Start that a routine begun by another one's end-of-frame step must wait for the next
    /// frame's end if it yields EndOfFrame.
    /// </summary>
    bool inEndOfFrame;

    sealed class Invocation
    {
        public required Behaviour Owner;
        public required string Method;
        public double At;
        public float Rate;
        public bool Cancelled;
    }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator it, string name)
    {
        // The refused routine comes back already done, so another routine that yields it goes
        // straight on.
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            owner.Engine.Log.Warn($"Routine '{name}' not started: '{owner.Name}' is inactive or destroyed.");
            return new Routine(owner, name) { IsDone = true };
        }
        var r = new Routine(owner, name);
        r.Stack.Push(it);
        routines.Add(r);
        var time = owner.Engine.Time;
        Advance(r, time, inEndOfFrame);
        return r;
    }

    /// <summary>
    /// Leaves the list alone, so it may be called while a phase or a loop here walks the routines.
    /// Whatever awaits the stopped routine sees it as done.
    /// </summary>
    public void Stop(Routine r)
    {
        r.IsDone = true;
        r.Stack.Clear();
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in routines) if (r.Owner == (object)owner && r.Name == name) Stop(r);
    }

    public void StopAllOf(Behaviour owner)
    {
        foreach (var r in routines) if (ReferenceEquals(r.Owner, owner)) Stop(r);
    }

    public void AddInvoke(Behaviour owner, string method, float delay, float rate)
    {
        if (owner.FindMethod(method, 0) == null)
        {
            owner.Engine.Log.Error($"Invoke: {owner.GetType().Name} has no method '{method}'.");
            return;
        }
        // A negative delay counts as zero. A call added by a due call waits for a later frame
        // phase, because the due list is already built.
        invokes.Add(new Invocation { Owner = owner, Method = method, At = owner.Engine.Time.NowPrecise + Math.Max(0, delay), Rate = rate });
    }

    public void CancelInvokes(Behaviour owner, string? method)
    {
        // The flag matters besides the removal: RunFramePhase may be walking its own list of due
        // calls, and skips flagged ones.
        foreach (var i in invokes)
            if (ReferenceEquals(i.Owner, owner) && (method == null || i.Method == method)) i.Cancelled = true;
        invokes.RemoveAll(i => i.Cancelled);
    }

    public bool IsInvoking(Behaviour owner, string? method)
        => invokes.Any(i => !i.Cancelled && ReferenceEquals(i.Owner, owner) && (method == null || i.Method == method));

    public void RunFramePhase(TimeState time)
    {
        // Delayed calls due by now, in the order they fall due.
        if (invokes.Count > 0)
        {
            var due = invokes.Where(i => !i.Cancelled && i.At <= time.NowPrecise + 1e-9).OrderBy(i => i.At).ToList();
            foreach (var inv in due)
            {
                if (inv.Cancelled) continue;
                if (inv.Owner.IsDestroyed) { inv.Cancelled = true; continue; }
                // Rescheduled or retired before the call, so a throwing method is not retried and
                // the method can cancel its own repeats. The step counts from the due time: due at
                // 1.0 with rate 0.5 and run at 2.2, it is next due at 1.5, catching up by one call
                // a frame.
                if (inv.Rate > 0) inv.At += Math.Max(inv.Rate, 1e-4); else inv.Cancelled = true;
                try { inv.Owner.FindMethod(inv.Method, 0)!.Invoke(inv.Owner, null); }
                catch (Exception e)
                {
                    inv.Owner.Engine.Log.Error($"Invoke {inv.Owner.GetType().Name}.{inv.Method} failed: {e.InnerException ?? e}");
                    if (inv.Owner.Engine.Player.RethrowCallbackErrors) throw;
                }
            }
            invokes.RemoveAll(i => i.Cancelled);
        }

        // A copy, since a step may start routines and so add to the list.
        var snapshot = routines.ToArray();
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            // An inactive owner ends the routine for good; it is not paused until reactivation.
            if (!OwnerAlive(r)) { Stop(r); continue; }
            // The frame test keeps a routine started by a delayed call above from being stepped
            // twice in one frame. Awaitable has no such test and may resume in the frame it
            // yielded; EndOfFrame is left to the other phase.
            bool ready = r.WaitMode switch
            {
                Routine.Mode.Frame => time.FrameCount > r.YieldFrame,
                Routine.Mode.Seconds => time.FrameCount > r.YieldFrame && time.NowPrecise + 1e-6 >= r.ResumeAt,
                Routine.Mode.Realtime => time.FrameCount > r.YieldFrame && time.Realtime >= r.ResumeAt,
                Routine.Mode.Until => time.FrameCount > r.YieldFrame && r.Until!.Ready(),
                Routine.Mode.Awaitable => r.Awaiting!.IsDone,
                _ => false,
            };
            if (ready) Advance(r, time, false);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    public void RunEndOfFramePhase(TimeState time)
    {
        inEndOfFrame = true;
        try
        {
            foreach (var r in routines.ToArray())
            {
                // A routine that yields EndOfFrame in frame 10's frame phase resumes at the end of
                // frame 10; yielding it again there sets YieldFrame to 11, so it is passed over
                // until then.
                if (r.IsDone || r.WaitMode != Routine.Mode.EndOfFrame || r.YieldFrame > time.FrameCount) continue;
                if (!OwnerAlive(r)) { Stop(r); continue; }
                Advance(r, time, true);
            }
        }
        finally { inEndOfFrame = false; }
        routines.RemoveAll(r => r.IsDone);
    }

    static bool OwnerAlive(Routine r) => r.Owner is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy;

    /// <summary>Runs the routine to its next wait.</summary>
    void Advance(Routine r, TimeState time, bool duringEndOfFrame)
    {
        while (r.Stack.Count > 0 && !r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                var log = r.Owner?.Engine.Log;
                log?.Error($"Routine '{r.Name}' on '{r.Owner?.Name}' failed: {e}");
                // An error in a nested iterator ends the whole routine: its parents are not
                // resumed and cannot catch it.
                Stop(r);
                if (r.Owner?.Engine.Player.RethrowCallbackErrors == true) throw;
                return;
            }
            if (r.IsDone) return; // stopped from inside
            // The parent runs on in the same step, so the end of a nested iterator costs no frame.
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            r.YieldFrame = time.FrameCount;
            switch (y)
            {
                case null:
                    r.WaitMode = Routine.Mode.Frame; return;
                case Wait.SecondsWait s:
                    r.WaitMode = Routine.Mode.Seconds; r.ResumeAt = time.NowPrecise + s.S; return;
                case Wait.RealtimeWait rt:
                    r.WaitMode = Routine.Mode.Realtime; r.ResumeAt = time.Realtime + rt.S; return;
                case Wait.EndOfFrameWait:
                    r.WaitMode = Routine.Mode.EndOfFrame;
                    // Yielding during the end-of-frame phase waits for the next frame's end.
                    if (duringEndOfFrame) r.YieldFrame = time.FrameCount + 1; else r.YieldFrame = time.FrameCount;
                    return;
                case Wait.UntilWait u:
                    r.WaitMode = Routine.Mode.Until; r.Until = u; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case IAwaitable a:
                    // Something already done costs no frame either: the loop steps the iterator
                    // again at once.
                    if (a.IsDone) continue;
                    r.WaitMode = Routine.Mode.Awaitable; r.Awaiting = a; return;
                default:
                    r.WaitMode = Routine.Mode.Frame; return;
            }
        }
        r.IsDone = true;
    }
}
