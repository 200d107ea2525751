using Darvok.Runtime.Routines;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Tweening;

/// <summary>
/// Something that changes over time once started: a value tween or a sequence. Settings are chained
/// (<c>tween.SetEase(Ease.OutBack).SetDelay(0.2f)</c>); a routine can yield a tween to wait for its end.
/// </summary>
public abstract class Tween : IWaitCondition
{
    private float _elapsed;
    private bool _started;

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of runs; -1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Follows real time instead of game time (keeps running while the game is paused).</summary>
    public bool UsesUnscaledTime { get; private set; }

    public object? Target { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public float Elapsed => _elapsed;

    bool IWaitCondition.KeepWaiting => IsActive;

    internal SceneObject? Link { get; private set; }

    internal bool IsNested { get; set; }

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        UsesUnscaledTime = unscaledTime;
        return this;
    }

    /// <summary>An identity for <see cref="Tweener.Kill(object, bool)"/>, typically what the tween animates.</summary>
    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(SceneObject owner)
    {
        Link = owner;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        _onStart += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end value and completes now (an endless loop ends at the end of its current run).</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        var runs = Loops < 0 ? Math.Max(1, (int)Math.Ceiling(Math.Max(0, _elapsed - Delay) / Math.Max(Duration, 1e-6f))) : Loops;
        SetElapsed(Delay + Duration * runs, forceEnd: true);
    }

    /// <summary>Total length including delay and every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void Advance(float deltaTime)
    {
        if (IsActive && !IsPaused)
        {
            SetElapsed(_elapsed + deltaTime, forceEnd: false);
        }
    }

    /// <summary>Moves the tween to <paramref name="elapsed"/> seconds after it was started.</summary>
    internal void SetElapsed(float elapsed, bool forceEnd)
    {
        _elapsed = elapsed;
        if (elapsed < Delay && !forceEnd)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            _onStart?.Invoke();
        }
        var active = elapsed - Delay;
        var finished = forceEnd || (Loops > 0 && active >= Duration * Loops);
        float progress;
        if (Duration <= 0)
        {
            progress = 1f;
            finished |= Loops > 0;
        }
        else if (finished)
        {
            var lastRun = Loops > 0 ? Loops - 1 : (int)(active / Duration);
            progress = LoopType == LoopType.Yoyo && lastRun % 2 == 1 ? 0f : 1f;
        }
        else
        {
            var run = (int)(active / Duration);
            var local = (active - run * Duration) / Duration;
            progress = LoopType == LoopType.Yoyo && run % 2 == 1 ? 1f - local : local;
        }
        Apply(progress, Easing.Evaluate(Ease, progress));
        _onUpdate?.Invoke();
        if (finished && !IsComplete)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Called once when the delay is over: value tweens read their start value here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at <paramref name="progress"/> (linear, 0 to 1) with <paramref name="eased"/> the eased value.</summary>
    private protected abstract void Apply(float progress, float eased);
}
