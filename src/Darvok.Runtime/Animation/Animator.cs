using Darvok.Runtime.Logging;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's children in game time: bool, trigger and
/// float parameters drive the transitions; clip events are raised as playback passes them.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly LogGroup _log = Log.For("Animation");

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private float _stateTime;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            if (value is not null)
            {
                foreach (var (name, (_, defaultValue)) in value.Parameters)
                {
                    _values[name] = defaultValue;
                }
            }
            CurrentState = value?.DefaultState;
            _stateTime = 0;
        }
    }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Time in the current state as a share of its clip (can pass 1 for looping clips).</summary>
    public float NormalizedTime => CurrentState?.Clip is { } clip ? _stateTime / clip.Length : 0;

    /// <summary>Raised with an event's name when playback passes it.</summary>
    public event Action<string>? EventFired;

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name) != 0;

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name);

    /// <summary>Jumps to a state at a normalized time, without a transition.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            _log.Warning($"Animator on '{Name}' has no state named '{stateName}'.");
            return;
        }
        CurrentState = state;
        _stateTime = normalizedTime * (state.Clip?.Length ?? 0);
        Pose();
    }

    /// <summary>Poses the object at a normalized time of a state's clip without changing what plays.</summary>
    public void Sample(string stateName, float normalizedTime)
    {
        var clip = _controller?.FindState(stateName)?.Clip;
        clip?.Sample(Transform, normalizedTime * clip.Length, _paths);
    }

    /// <summary>Advances playback by <paramref name="deltaTime"/> seconds; the engine calls it every frame.</summary>
    public void Advance(float deltaTime)
    {
        if (CurrentState is null)
        {
            return;
        }
        var state = CurrentState;
        var before = _stateTime;
        _stateTime += deltaTime * Speed * state.Speed;
        RaiseEvents(state, before, _stateTime);
        if (TakeTransition(_controller!.AnyStateTransitions) || TakeTransition(state.Transitions))
        {
            return;
        }
        Pose();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    internal override void OnClonedFrom(Behaviour source) => _paths.Clear();

    private bool TakeTransition(List<AnimatorTransition> transitions)
    {
        foreach (var transition in transitions)
        {
            if (transition.Destination == CurrentState && transitions == _controller!.AnyStateTransitions)
            {
                continue;
            }
            if (transition.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }
            if (!transition.Conditions.All(Holds))
            {
                continue;
            }
            foreach (var condition in transition.Conditions)
            {
                if (_controller!.Parameters.TryGetValue(condition.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                {
                    _values[condition.Parameter] = 0;
                }
            }
            CurrentState = transition.Destination;
            _stateTime = 0;
            Pose();
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorCondition condition)
    {
        var value = Get(condition.Parameter);
        return condition.Mode switch
        {
            AnimatorConditionMode.If => value != 0,
            AnimatorConditionMode.IfNot => value == 0,
            AnimatorConditionMode.Greater => value > condition.Threshold,
            _ => value < condition.Threshold,
        };
    }

    private void Pose()
    {
        if (CurrentState?.Clip is not { } clip)
        {
            return;
        }
        var time = clip.Loop ? _stateTime % clip.Length : Math.Min(_stateTime, clip.Length);
        clip.Sample(Transform, time, _paths);
    }

    private void RaiseEvents(AnimatorState state, float from, float to)
    {
        if (state.Clip is not { } clip || clip.Events.Count == 0 || to <= from)
        {
            return;
        }
        foreach (var (time, name) in clip.Events)
        {
            // Count how many times the event's moment lies in (from, to], looping clips included.
            var firstPass = clip.Loop ? MathF.Floor((from - time) / clip.Length) + 1 : 0;
            for (var pass = firstPass; ; pass++)
            {
                var at = time + pass * clip.Length;
                if (at > to || (!clip.Loop && pass > 0))
                {
                    break;
                }
                if (at > from || (from == 0 && at == 0))
                {
                    EventFired?.Invoke(name);
                }
            }
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (_controller is null || !_controller.Parameters.TryGetValue(name, out var parameter) || parameter.Type != type)
        {
            _log.Warning($"Animator on '{(IsAttached ? Name : "?")}' has no {type} parameter named '{name}'.");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name) => _values.GetValueOrDefault(name);
}
