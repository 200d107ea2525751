using System.Collections;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Routines;

/// <summary>
/// A running routine: an iterator resumed once per frame by the engine. Yield <c>null</c> for the
/// next frame, a <see cref="WaitForSeconds"/>, a <see cref="WaitForSecondsRealtime"/>, an
/// <see cref="IWaitCondition"/>, another <see cref="Routine"/> or a nested iterator.
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly RoutineScheduler _scheduler;

    internal Routine(RoutineScheduler scheduler, Behaviour? owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    bool IWaitCondition.KeepWaiting => IsRunning;

    internal IEnumerator Body { get; }

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal IWaitCondition? Condition { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    internal int Slot { get; set; } = -1;

    internal bool IsExecuting { get; set; }

    public void Stop() => _scheduler.Stop(this);
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
}
