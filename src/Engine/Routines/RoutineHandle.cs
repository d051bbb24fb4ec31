/*
 * Drives an enumerator from wait to wait. Advance runs the body to its next yield, Schedule turns
 * the yielded object into a wait and files it with the world's Routines, and IsDue answers whether
 * a polled wait is over. Waiting for another routine is not polled: the waiter sits in that
 * handle's list until ResumeWaiters advances it. Both ways to end, Finish and Stop, mark the
 * handle finished, detach it from its owner and only then wake the waiters.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A running routine of one behaviour. Yielding a handle from another routine waits until it ends; the waiter
/// resumes in the same frame step in which this one ends.
/// </summary>
public sealed class RoutineHandle
{
    /// <summary>
    /// None means no wait is pending: the routine is stepping or has ended.
    /// </summary>
    internal enum WaitKind { None, Frame, Seconds, Realtime, Until, While, EndOfFrame, Routine }

    private readonly IEnumerator _body;
    private List<RoutineHandle>? _waiters;
    /// <summary>
    /// True while the body is inside a step; it keeps Advance from entering the enumerator twice.
    /// </summary>
    private bool _stepping;

    internal WaitKind Kind;
    /// <summary>
    /// The first frame in which a polled wait may end.
    /// </summary>
    internal int ResumeFrame;
    /// <summary>
    /// Measured on the scaled clock for Seconds and on the unscaled one for Realtime.
    /// </summary>
    internal double ResumeTime;
    internal Func<bool>? Condition;

    internal RoutineHandle(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        MethodName = null;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The method name when started by name (used by <c>StopRoutine(string)</c>).</summary>
    public string? MethodName { get; internal set; }

    /// <summary>The enumerator behind the routine, for code that steps routines by hand.</summary>
    public IEnumerator Body => _body;

    /// <summary>
    /// Neither tells the owner nor wakes waiters; Stop and Finish do both after this call.
    /// </summary>
    internal void MarkFinished()
    {
        IsRunning = false;
        Kind = WaitKind.None;
        Condition = null;
    }

    internal void Stop()
    {
        // A second Stop does nothing.
        if (!IsRunning) return;
        MarkFinished();
        Owner.ForgetRoutine(this);
        ResumeWaiters();
    }

    internal void ResumeWaiters()
    {
        if (_waiters is null) return;
        // The list is detached first, so a nested call finds nothing left to resume.
        var ws = _waiters;
        _waiters = null;
        foreach (var w in ws)
        {
            // A waiter that was stopped in the meantime is passed over.
            if (w.IsRunning && w.Kind == WaitKind.Routine) w.Advance();
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance()
    {
        if (!IsRunning || _stepping) return;
        _stepping = true;
        try
        {
            // Goes round again only when Schedule finds nothing to wait for, such as a handle that
            // has already ended.
            while (true)
            {
                Kind = WaitKind.None;
                bool more;
                try
                {
                    more = _body.MoveNext();
                }
                catch (Exception e)
                {
                    // An exception counts as the end of the routine, so its waiters still resume.
                    Log.Exception(e, Owner);
                    more = false;
                }
                // Stop has already done the ending, and filing a new wait would be wrong for a
                // finished routine.
                if (!IsRunning) return; // stopped from inside its own step
                if (!more)
                {
                    Finish();
                    return;
                }
                if (Schedule(_body.Current)) return;
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private void Finish()
    {
        MarkFinished();
        Owner.ForgetRoutine(this);
        _stepping = false;
        ResumeWaiters();
    }

    /// <summary>Files the routine under its wait. False means continue at once.</summary>
    private bool Schedule(object? y)
    {
        var world = Owner.Node.World;
        var time = world.Time;
        switch (y)
        {
            case null:
                return WaitFrame(world);
            // Told apart by reference, so it must stand before the general Wait case, which waits
            // a frame.
            case Wait w when ReferenceEquals(w, Wait.EndOfFrame):
                Kind = WaitKind.EndOfFrame;
                world.Routines.AddEndOfFrame(this);
                return true;
            case Wait:
                return WaitFrame(world);
            case WaitForSeconds s:
                // Zero or negative seconds still wait until the next frame.
                if (s.Seconds <= 0) return WaitFrame(world);
                Kind = WaitKind.Seconds;
                // Both limits must pass: a wait of 0.5 s filed in frame 10 at time 2.0 ends in
                // frame 11 or later, once the time reaches 2.5.
                ResumeFrame = time.FrameCount + 1;
                ResumeTime = time.TimeSinceStartPrecise + s.Seconds;
                world.Routines.AddPolled(this);
                return true;
            case WaitForSecondsRealtime s:
                if (s.Seconds <= 0) return WaitFrame(world);
                Kind = WaitKind.Realtime;
                ResumeFrame = time.FrameCount + 1;
                ResumeTime = time.UnscaledTimeSinceStartPrecise + s.Seconds;
                world.Routines.AddPolled(this);
                return true;
            case WaitUntil u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                // The condition is first tested in the next frame, even if it already holds.
                ResumeFrame = time.FrameCount + 1;
                world.Routines.AddPolled(this);
                return true;
            case WaitWhile u:
                Kind = WaitKind.While;
                Condition = u.Condition;
                ResumeFrame = time.FrameCount + 1;
                world.Routines.AddPolled(this);
                return true;
            case RoutineHandle h:
                // A routine waiting for itself would never resume, and an ended one has no more
                // waiters to wake.
                if (!h.IsRunning || ReferenceEquals(h, this)) return false;
                Kind = WaitKind.Routine;
                (h._waiters ??= new List<RoutineHandle>()).Add(this);
                return true;
            case IEnumerator inner:
                {
                    // The nested enumerator becomes a routine of the same owner; if it has already
                    // ended on return, this one continues at once.
                    var child = Owner.StartRoutine(inner);
                    if (!child.IsRunning) return false;
                    Kind = WaitKind.Routine;
                    (child._waiters ??= new List<RoutineHandle>()).Add(this);
                    return true;
                }
            // Any other yielded object, a number for instance, waits one frame as null does.
            default:
                return WaitFrame(world);
        }
    }

    private bool WaitFrame(World world)
    {
        Kind = WaitKind.Frame;
        ResumeFrame = world.Time.FrameCount + 1;
        world.Routines.AddPolled(this);
        return true;
    }

    /// <summary>Whether a polled wait is over now; a failing condition ends the routine.</summary>
    internal bool IsDue(Time time)
    {
        if (time.FrameCount < ResumeFrame) return false;
        switch (Kind)
        {
            case WaitKind.Frame: return true;
            // The small tolerance absorbs rounding: with a resume time of 2.5, a clock at
            // 2.49999995 is due.
            case WaitKind.Seconds: return time.TimeSinceStartPrecise >= ResumeTime - 1e-7;
            case WaitKind.Realtime: return time.UnscaledTimeSinceStartPrecise >= ResumeTime - 1e-7;
            case WaitKind.Until:
            case WaitKind.While:
                try
                {
                    bool c = Condition!();
                    return Kind == WaitKind.Until ? c : !c;
                }
                catch (Exception e)
                {
                    Log.Exception(e, Owner);
                    // Stop also wakes the waiters; false then reports this routine as not due.
                    Stop();
                    return false;
                }
            // EndOfFrame and Routine waits are not ended by polling.
            default: return false;
        }
    }
}
