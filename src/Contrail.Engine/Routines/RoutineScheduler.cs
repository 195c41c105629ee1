/*
 * Keeps a table of live routines and moves each one on by one MoveNext at a time. Start registers
 * a routine and steps it; Step passes the yielded object to Schedule, which records on the handle
 * what must happen before the next step. RunFramePass polls the table, while the end-of-frame and
 * fixed passes drain their own lists, and a routine waiting for another is stepped by Finish. All
 * endings go through Retire, which empties the slot; CompactIfIdle closes the gaps only when no
 * pass is running.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Engine.Routines;

/// <summary>
/// Steps timed routines. A started routine runs its first step at once; after that it resumes in
/// the routine pass of a later frame (next frame, game time, real time, a condition), after the
/// fixed step, after rendering (end of frame), or when the routine it waits for ends. Waiting
/// allocates nothing: the deadline lives in the routine's handle, not in the wait object.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for rounding in summed frame times: with a deadline of 1.0, a clock at
    /// 0.9999995 already counts as due.
    /// </summary>
    private const double TimeEpsilon = 1e-6;

    private readonly World _world;
    /// <summary>
    /// A routine's Slot is its index here; ended routines leave null until compaction.
    /// </summary>
    private readonly List<Coroutine?> _active = [];
    private List<Coroutine> _endOfFrame = [];
    private List<Coroutine> _endOfFrameRunning = [];
    private List<Coroutine> _fixed = [];
    private List<Coroutine> _fixedRunning = [];
    /// <summary>
    /// Number of null entries in the active table.
    /// </summary>
    private int _holes;
    /// <summary>
    /// Above zero while a pass walks a list, which holds off compaction so that indexes stay valid.
    /// </summary>
    private int _passDepth;

    internal RoutineScheduler(World world)
    {
        _world = world;
    }

    /// <summary>Routines that have not ended.</summary>
    public int ActiveCount => _active.Count - _holes;

    /// <summary>
    /// The first step runs before this returns, so the handle may already be done. An inactive or
    /// destroyed owner yields a handle that is done and was never stepped.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Coroutine(owner, routine);
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            handle.IsDone = true;
            return handle;
        }

        Register(handle);
        Step(handle);
        return handle;
    }

    /// <summary>
    /// Stops the routine and, down the chain, the one it waits for if that one names it as waiter.
    /// A routine waiting for the stopped one goes on in the next frame, not inside this call.
    /// </summary>
    internal void Stop(Coroutine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        var child = routine.WaitingFor;
        Retire(routine);
        // The link is cut before the child stops, or the child would try to wake the routine that
        // is ending.
        if (child is not null && ReferenceEquals(child.Waiter, routine))
        {
            // A nested enumerator belongs to the routine that yielded it.
            child.Waiter = null;
            Stop(child);
        }

        var waiter = routine.Waiter;
        routine.Waiter = null;
        if (waiter is not null && !waiter.IsDone)
        {
            waiter.WaitingFor = null;
            ResumeNextFrame(waiter);
        }
    }

    /// <summary>The routine pass: next-frame, elapsed-time and condition waits.</summary>
    internal void RunFramePass()
    {
        var frame = _world.Time.FrameCount;
        var time = _world.Time.TimeAsDouble;
        var real = _world.Time.RealtimeAsDouble;
        _passDepth++;
        try
        {
            // The count is taken up front, so routines registered during the pass are not visited
            // until the next one.
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _active[i];
                if (r is null || r.IsDone || frame < r.ResumeFrame)
                {
                    continue;
                }

                // Waits that fall to the default are resumed elsewhere: by their own list or by
                // the end of another routine.
                var due = r.Wait switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameTime => time + TimeEpsilon >= r.ResumeAt,
                    WaitKind.RealTime => real + TimeEpsilon >= r.ResumeAt,
                    WaitKind.Until => r.Condition!() == r.ConditionValue,
                    _ => false,
                };

                if (due)
                {
                    Step(r);
                }
            }
        }
        finally
        {
            _passDepth--;
        }

        CompactIfIdle();
    }

    /// <summary>Routines waiting for the end of the frame, after rendering.</summary>
    internal void RunEndOfFramePass() => RunList(ref _endOfFrame, ref _endOfFrameRunning);

    internal void RunFixedPass() => RunList(ref _fixed, ref _fixedRunning);

    /// <summary>
    /// The lists come by reference so that the swap changes the fields themselves, to which
    /// Schedule adds. A stopped routine stays listed until here and is skipped by its done flag.
    /// </summary>
    private void RunList(ref List<Coroutine> waiting, ref List<Coroutine> running)
    {
        if (waiting.Count == 0)
        {
            return;
        }

        // Swap, so routines that wait again land in the other list for the next time.
        (waiting, running) = (running, waiting);
        _passDepth++;
        try
        {
            foreach (var r in running)
            {
                r.InEndOfFrameList = false;
                if (!r.IsDone)
                {
                    Step(r);
                }
            }
        }
        finally
        {
            _passDepth--;
            running.Clear();
        }

        CompactIfIdle();
    }

    private void Register(Coroutine r)
    {
        r.Slot = _active.Count;
        _active.Add(r);
        r.Owner.AddRoutine(r);
    }

    /// <summary>
    /// Runs the routine to its next yield. The old wait is cleared first, and a routine that throws
    /// is retired before the exception goes on, so it is not stepped again.
    /// </summary>
    private void Step(Coroutine r)
    {
        r.Wait = WaitKind.None;
        r.Condition = null;
        bool more;
        try
        {
            more = r.Enumerator.MoveNext();
        }
        catch
        {
            Retire(r);
            throw;
        }

        if (r.IsDone)
        {
            // Stopped from inside its own step.
            return;
        }

        if (!more)
        {
            Finish(r);
            return;
        }

        Schedule(r, r.Enumerator.Current);
    }

    private void Schedule(Coroutine r, object? yielded)
    {
        var clock = _world.Time;
        // Keeps the frame pass from resuming a routine in the frame it yielded in, even for a zero
        // wait. A 0.5 s wait yielded in frame 10 at time 2.0 needs frame 11 or later and time 2.5.
        r.ResumeFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.Wait = WaitKind.GameTime;
                r.ResumeAt = clock.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime;
                r.ResumeAt = clock.RealtimeAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                r.InEndOfFrameList = true;
                _endOfFrame.Add(r);
                break;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                _fixed.Add(r);
                break;
            case WaitUntil u:
                r.Wait = WaitKind.Until;
                r.Condition = u.Condition;
                r.ConditionValue = true;
                break;
            case WaitWhile w:
                r.Wait = WaitKind.Until;
                r.Condition = w.Condition;
                r.ConditionValue = false;
                break;
            case Coroutine other when other.IsDone:
                r.Wait = WaitKind.NextFrame;
                break;
            case Coroutine other:
                r.Wait = WaitKind.Routine;
                r.WaitingFor = other;
                other.Waiter ??= r;
                break;
            case IEnumerator nested:
                var child = new Coroutine(r.Owner, nested);
                // Both links must stand before the child's first step, because a child that ends
                // in that step resumes this routine from within the call.
                r.Wait = WaitKind.Routine;
                r.WaitingFor = child;
                child.Waiter = r;
                Register(child);
                Step(child);
                break;
            default:
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>
    /// Retires first, so the waiter sees this routine as done, then steps the waiter at once
    /// without losing a frame.
    /// </summary>
    private void Finish(Coroutine r)
    {
        Retire(r);
        var waiter = r.Waiter;
        r.Waiter = null;
        if (waiter is not null && !waiter.IsDone)
        {
            waiter.WaitingFor = null;
            Step(waiter);
        }
    }

    private void ResumeNextFrame(Coroutine r)
    {
        r.Wait = WaitKind.NextFrame;
        r.ResumeFrame = _world.Time.FrameCount + 1;
    }

    /// <summary>
    /// Safe to repeat: a second call returns before the hole count or the owner's list is touched
    /// again.
    /// </summary>
    private void Retire(Coroutine r)
    {
        if (r.IsDone)
        {
            return;
        }

        r.IsDone = true;
        r.Condition = null;
        if (r.Slot >= 0)
        {
            _active[r.Slot] = null;
            r.Slot = -1;
            _holes++;
        }

        r.Owner.RemoveRoutine(r);
        CompactIfIdle();
    }

    /// <summary>
    /// With 10 entries, 2 holes are left alone (8 &lt; 10) and 3 trigger a compaction (12 &gt;=
    /// 10); from 64 holes on the share no longer matters. Order is kept and each Slot is rewritten
    /// to match its new index.
    /// </summary>
    private void CompactIfIdle()
    {
        // Compact only outside a pass and once holes are a good share, so a stop costs O(1) on average.
        if (_passDepth > 0 || _holes == 0 || (_holes < 64 && _holes * 4 < _active.Count))
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var r = _active[read];
            if (r is null)
            {
                continue;
            }

            r.Slot = write;
            _active[write++] = r;
        }

        _active.RemoveRange(write, _active.Count - write);
        _holes = 0;
    }
}
