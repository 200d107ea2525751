using System.Numerics;
using Darvok.Runtime.Tweening;

namespace Darvok.Client.Presentation.Effects;

/// <summary>One channel of a <see cref="SimpleAnimation"/>: moves a 3-vector from its start by <see cref="Value"/> over <see cref="Duration"/>.</summary>
public sealed class SimpleAnimationChannel
{
    private Vector3 _start;
    private float _time;

    public Vector3 Value { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    public float Duration { get; set; }

    /// <summary>Pause before each run (and at each end of a ping-pong).</summary>
    public float Delay { get; set; }

    public EPlayBehavior Behavior { get; set; } = EPlayBehavior.Restart;

    /// <summary><see cref="Target"/> is where the channel goes, rather than start plus <see cref="Value"/>.</summary>
    public bool ValueIsAbsolute { get; set; }

    /// <summary>Where the channel goes; kept between runs for absolute channels.</summary>
    public Vector3 Target { get; set; }

    public bool IsStarted { get; private set; }

    public bool IsFinished { get; private set; }

    public Vector3 RestartValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/>; a channel with no behaviour, no movement or no duration stays idle.</summary>
    public void Start(Vector3 value)
    {
        if (Behavior == EPlayBehavior.None || Value == Vector3.Zero || Duration <= 0)
        {
            return;
        }
        _start = value;
        RestartValue = value;
        if (!ValueIsAbsolute)
        {
            Target = value + Value;
        }
        _time = -Delay;
        IsStarted = true;
        IsFinished = false;
    }

    public void Reset()
    {
        IsStarted = false;
        IsFinished = false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> and returns the value now.</summary>
    public Vector3 Advance(float deltaTime)
    {
        _time += deltaTime;
        if (_time >= Duration)
        {
            switch (Behavior)
            {
                case EPlayBehavior.PingPong:
                    (_start, Target) = (Target, _start);
                    _time -= Duration + Delay;
                    break;
                case EPlayBehavior.Once:
                    IsFinished = true;
                    return Target;
                case EPlayBehavior.Restart:
                    _time -= Duration + Delay;
                    break;
                case EPlayBehavior.Continue:
                    var step = Target - _start;
                    _start = Target;
                    Target += step;
                    _time -= Duration + Delay;
                    break;
            }
        }
        if (_time < 0)
        {
            return _start;
        }
        var e = Easing.Evaluate(Ease, Math.Clamp(_time / Duration, 0f, 1f));
        return _start + (Target - _start) * e;
    }
}
