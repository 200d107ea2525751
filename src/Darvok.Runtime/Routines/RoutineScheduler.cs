/*
 * Runs iterators cooperatively: Start advances a body to its first yield at once, and ResumeAll
 * later steps those whose wait is over. Step calls MoveNext and turns the yielded value into a
 * wait kind with a resume time or a condition, which IsReady tests on later walks. Routines sit in
 * an array in start order; stopping one leaves a null hole, and Compact closes holes when no walk
 * is under way. LastStepFrame keeps a walk from stepping a routine again in a frame where it has
 * already run.
 */
using System.Collections;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Routines;

/// <summary>Resumes every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    /// <summary>A timed wait that ends within this many seconds of now counts as over, so float frame times that add up to the wait do not slip a frame.</summary>
    public const double WAIT_TOLERANCE = 1e-5;

    private static readonly LogGroup _log = Log.For("Routines");

    private readonly GameTime _time;
    private Routine?[] _routines = new Routine?[64];
    private int _count;
    /// <summary>
    /// Nulled slots below _count; with 5 slots used and 2 holes, RunningCount is 3.
    /// </summary>
    private int _holes;
    private bool _walking;

    internal RoutineScheduler(GameTime time)
    {
        _time = time;
    }

    public int RunningCount => _count - _holes;

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Routine StartUnowned(IEnumerator body) => Start(null, body);

    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            _log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.Object.Name}' is not active and enabled.");
            // The caller still gets a routine, but one already finished, so yielding on it does
            // not block.
            routine.IsRunning = false;
            return routine;
        }
        owner?.TrackRoutine(routine);
        // Added before its first step so that a Stop from inside the body finds a slot to clear,
        // and nested routines land in later slots.
        Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }
        routine.IsRunning = false;
        routine.Owner?.ForgetRoutine(routine);
        if (routine.Slot >= 0)
        {
            _routines[routine.Slot] = null;
            routine.Slot = -1;
            _holes++;
        }
        // A body still inside MoveNext is not disposed here; Step does that once the call returns.
        if (!routine.IsExecuting && routine.Body is IDisposable disposable)
        {
            // Runs the iterator's finally blocks, as a stopped routine would otherwise leak them.
            disposable.Dispose();
        }
    }

    internal void ResumeAll()
    {
        _walking = true;
        // Routines started during the walk are appended past this end and are not visited; they
        // have already taken their first step.
        var end = _count;
        var frame = _time.FrameCount;
        for (var i = 0; i < end; i++)
        {
            var routine = _routines[i];
            if (routine is null || routine.LastStepFrame == frame || !IsReady(routine))
            {
                continue;
            }
            Step(routine);
        }
        _walking = false;
        if (_holes > 0)
        {
            Compact();
        }
    }

    private bool IsReady(Routine routine) => routine.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameTime => _time.TimeAsDouble + WAIT_TOLERANCE >= routine.ResumeAt,
        WaitKind.RealTime => _time.UnscaledTimeAsDouble + WAIT_TOLERANCE >= routine.ResumeAt,
        _ => !routine.Condition!.KeepWaiting,
    };

    private void Step(Routine routine)
    {
        routine.LastStepFrame = _time.FrameCount;
        routine.Condition = null;
        bool more;
        routine.IsExecuting = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception error)
        {
            var owner = routine.Owner is null ? "an unowned routine" : $"{routine.Owner.GetType().Name} on '{routine.Owner.Object.Name}'";
            _log.Error($"Routine of {owner} failed: {error}");
            // A body that throws is treated as finished, so one failure does not end the walk for
            // the others.
            more = false;
        }
        finally
        {
            routine.IsExecuting = false;
        }
        if (!routine.IsRunning)
        {
            // Stopped from inside its own step: the iterator can be disposed now that it has returned.
            (routine.Body as IDisposable)?.Dispose();
            return;
        }
        if (!more)
        {
            // IsExecuting is false again by now, so Stop also disposes the body.
            Stop(routine);
            return;
        }
        switch (routine.Body.Current)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds wait:
                routine.Wait = WaitKind.GameTime;
                routine.ResumeAt = _time.TimeAsDouble + wait.Seconds;
                break;
            case WaitForSecondsRealtime wait:
                routine.Wait = WaitKind.RealTime;
                routine.ResumeAt = _time.UnscaledTimeAsDouble + wait.Seconds;
                break;
            case IWaitCondition condition:
                routine.Wait = WaitKind.Condition;
                routine.Condition = condition;
                break;
            case IEnumerator nested:
                routine.Wait = WaitKind.Condition;
                // The parent waits on the nested routine's IsRunning. The nested one sits in a
                // later slot, so when it ends during a walk the parent has already been passed and
                // resumes on the next one.
                routine.Condition = routine.Owner is not null && routine.Owner.IsActiveAndEnabled
                    ? Start(routine.Owner, nested)
                    : Start(null, nested);
                break;
            default:
                // Any other value counts as "wait one frame", like a bare yield.
                routine.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private void Add(Routine routine)
    {
        if (_count == _routines.Length)
        {
            // Compacting during a walk would move routines below the walk's index and make it skip
            // some, so the array grows instead.
            if (!_walking && _holes > 0)
            {
                Compact();
            }
            if (_count == _routines.Length)
            {
                Array.Resize(ref _routines, _routines.Length * 2);
            }
        }
        routine.Slot = _count;
        _routines[_count++] = routine;
    }

    /// <summary>
    /// Slides live routines down without reordering them and updates their slots: [A, null, C]
    /// becomes [A, C], with C.Slot going from 2 to 1.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var routine = _routines[read];
            if (routine is null)
            {
                continue;
            }
            routine.Slot = write;
            _routines[write++] = routine;
        }
        // Clears the stale references left in the tail so finished routines can be collected.
        Array.Clear(_routines, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
