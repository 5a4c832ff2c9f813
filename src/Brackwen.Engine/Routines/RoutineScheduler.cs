/*
 * Runs iterator-based routines and delayed method calls from three phases of the frame. Start runs
 * a body at once up to its first wait; Advance records that wait on the Routine, and the phase
 * methods call Advance again when the wait is over. Stopping, failing and ending all go through
 * Finish, which only flags the routine. Entries leave the two lists after a pass has ended, so
 * user code may start or stop routines and add or cancel calls while a pass is walking them.
 */
using System.Collections;

namespace Brackwen.Engine;

/// <summary>Runs routines and delayed calls at their points of the frame.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> invokes = new();
    private bool compactRoutines;

    /// <summary>
    /// Includes finished routines that Compact has not yet removed.
    /// </summary>
    public int Count => routines.Count;

    public int RunningCount => routines.Count(static r => !r.IsFinished);

    public int PendingInvokeCount => invokes.Count(static c => !c.Cancelled && !c.Owner.IsDestroyed);

    /// <summary>
    /// The body runs up to its first wait before this returns, so a short one may come back already
    /// finished. An inactive owner yields a finished routine that never enters the list, and
    /// anything waiting on it carries on at once.
    /// </summary>
    public Routine Start(Behaviour? owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        if (owner != null && !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine '{name ?? body.GetType().Name}' not started: '{owner.name}' is inactive");
            routine.IsFinished = true;
            return routine;
        }
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null || routine.IsFinished) return;
        Finish(routine);
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in routines)
            if (!r.IsFinished && r.Owner == owner && r.Name == name) Finish(r);
    }

    /// <summary>
    /// Matches the outermost iterator; one nested inside a routine is not found by its own
    /// reference.
    /// </summary>
    public void StopByEnumerator(Behaviour owner, IEnumerator body)
    {
        foreach (var r in routines)
            if (!r.IsFinished && r.Owner == owner && ReferenceEquals(r.Root, body)) Finish(r);
    }

    public void StopOwner(Behaviour owner)
    {
        foreach (var r in routines)
            if (!r.IsFinished && ReferenceEquals(r.Owner, owner)) Finish(r);
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        foreach (var r in routines)
            if (!r.IsFinished && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    /// <summary>
    /// The method is looked up now rather than when the call falls due. A negative delay counts as
    /// 0, and a repeat of 0 or less means one call. Added at time 10 with delay 2 and repeat 3, it
    /// falls due at 12, 15, 18.
    /// </summary>
    public void AddInvoke(Behaviour owner, string method, float delay, float repeat)
    {
        var action = MethodLookup.Action(owner, method);
        invokes.Add(new DelayedCall(owner, method, action, world.Time.Time + Math.Max(0f, delay), repeat));
    }

    public void CancelInvokes(Behaviour owner, string? method)
    {
        foreach (var c in invokes)
            if (ReferenceEquals(c.Owner, owner) && (method == null || c.Method == method)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var c in invokes)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (method == null || c.Method == method)) return true;
        return false;
    }

    /// <summary>Frame phase after Update: routines waiting on frames, time or conditions, then due delayed calls.</summary>
    public void RunUpdatePhase()
    {
        // The count is taken first, so routines started during the pass, which Start has already
        // advanced, are not visited again in it.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && ReadyInUpdate(r)) Advance(r);
        }
        RunInvokes();
        Compact();
    }

    public void RunFixedPhase() => RunKind(WaitKind.FixedStep);

    public void RunEndOfFramePhase() => RunKind(WaitKind.EndOfFrame);

    private void RunKind(WaitKind kind)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.Wait == kind) Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// Timed waits also need a later frame than the one they began on, so even zero seconds gives
    /// up a frame. Conditions, routines and operations have no such test and can resume in the same
    /// frame. Fixed-step and end-of-frame waits answer false here because RunKind resumes them.
    /// </summary>
    private bool ReadyInUpdate(Routine r)
    {
        var t = world.Time;
        switch (r.Wait)
        {
            case WaitKind.NextFrame: return t.FrameCount > r.WaitFrame;
            case WaitKind.ScaledSeconds: return t.FrameCount > r.WaitFrame && t.Time >= r.WaitUntilTime;
            case WaitKind.RealSeconds: return t.FrameCount > r.WaitFrame && t.ClockNow >= r.WaitUntilTime;
            case WaitKind.Condition: return ((WaitUntil)r.WaitObject!).Condition();
            case WaitKind.ConditionFalse: return !((WaitWhile)r.WaitObject!).Condition();
            case WaitKind.OtherRoutine: return ((Routine)r.WaitObject!).IsFinished;
            case WaitKind.Operation: return ((IAwaitableOperation)r.WaitObject!).isDone;
            default: return false;
        }
    }

    /// <summary>
    /// Steps the routine until it meets a wait that is not yet over or finishes. Work that needs no
    /// wait, such as entering a nested iterator, returning to its parent or finding a condition
    /// already met, continues the loop within the same call.
    /// </summary>
    private void Advance(Routine r)
    {
        var t = world.Time;
        while (!r.IsFinished)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine, parents included; it
                // is logged here and so does not stop the other routines of the pass.
                Log.Exception(e, $"routine '{r.Name ?? r.Root.GetType().Name}' of '{r.Owner?.name}' failed");
                Finish(r);
                return;
            }
            if (!moved)
            {
                // Pop hands control back to the waiting parent, which continues without losing a
                // frame; false means the root itself has ended.
                if (!r.Pop()) Finish(r);
                continue;
            }
            r.WaitFrame = t.FrameCount;
            r.WaitObject = null;
            switch (top.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.ScaledSeconds;
                    r.WaitUntilTime = t.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealSeconds;
                    r.WaitUntilTime = t.ClockNow + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = WaitKind.FixedStep;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r.Wait = WaitKind.Condition;
                    r.WaitObject = w;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Wait = WaitKind.ConditionFalse;
                    r.WaitObject = w;
                    return;
                case Routine other:
                    if (other.IsFinished) continue;
                    r.Wait = WaitKind.OtherRoutine;
                    r.WaitObject = other;
                    return;
                // Stands before the iterator case, so a value that is both is awaited as an
                // operation and not stepped.
                case IAwaitableOperation op:
                    if (op.isDone) continue;
                    r.Wait = WaitKind.Operation;
                    r.WaitObject = op;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as null does.
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>
    /// Routines waiting on this one watch IsFinished, so they resume whether it ended, failed or
    /// was stopped.
    /// </summary>
    private void Finish(Routine r)
    {
        r.IsFinished = true;
        r.Wait = WaitKind.None;
        r.WaitObject = null;
        r.Clear();
        compactRoutines = true;
    }

    private void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = world.Time.Time;
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var c = invokes[i];
            if (c.Cancelled || c.Due > now) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // Rescheduled before the call, so the action can cancel its own repeats and an
            // exception does not lose them. The step is added to the old due time: due 12, repeat
            // 3, run at 12.4 gives 15, not 15.4. An entry runs at most once per pass.
            if (c.Repeat > 0f) c.Due += c.Repeat;
            else c.Cancelled = true;
            try { c.Action(); }
            catch (Exception e) { Log.Exception(e, $"delayed call '{c.Method}' of '{c.Owner.name}' failed"); }
        }
        invokes.RemoveAll(static c => c.Cancelled);
    }

    /// <summary>
    /// Must run after the index loops, since removal shifts the entries behind. The flag spares the
    /// scan when nothing has finished.
    /// </summary>
    private void Compact()
    {
        if (!compactRoutines) return;
        compactRoutines = false;
        routines.RemoveAll(static r => r.IsFinished);
    }

    private sealed class DelayedCall(Behaviour owner, string method, Action action, double due, float repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Method { get; } = method;
        public Action Action { get; } = action;
        public double Due = due;
        public float Repeat { get; } = repeat;
        public bool Cancelled;
    }
}
