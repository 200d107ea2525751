/*
 * Runs an AnimatorController's state machine and poses the object's children from the current
 * clip. Each Advance moves the clocks, raises the events passed, tries the any-state transitions
 * and then the state's own, and poses once. A transition with a duration keeps the old state in
 * _fadeFrom, and Pose blends both clips until the fade has run its time. Parameter values live
 * here, so animators sharing a controller keep separate values, while states and transitions are
 * read from the controller itself.
 */
using System.Numerics;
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

    /// <summary>
    /// Current parameter values, all as floats: bools and triggers are 0 or 1 when set through the
    /// methods below.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Transforms already resolved by clip path, shared by all clips played here; null marks a path
    /// that was not found.
    /// </summary>
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch space for Pose, cleared and refilled on each blend to avoid allocating every frame.
    /// </summary>
    private readonly Dictionary<(Transform, TransformChannel), Vector4> _fromPose = [];
    private readonly Dictionary<(Transform, TransformChannel), Vector4> _toPose = [];
    private AnimatorController? _controller;
    /// <summary>
    /// Seconds of playback in the current state, not wrapped for looping clips; ClipTime wraps it
    /// when sampling, and exit times and events need the full value.
    /// </summary>
    private float _stateTime;
    private AnimatorState? _fadeFrom;
    private float _fadeFromTime;
    /// <summary>
    /// Real progress of the fade, advanced without the Speed multipliers, so a transition's
    /// Duration stays in game seconds however fast the clips play.
    /// </summary>
    private float _fadeElapsed;
    private float _fadeDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Values restart from the new controller's defaults, copied now; nothing is posed
            // until the next Advance or Play.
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
            _fadeFrom = null;
        }
    }

    /// <summary>True while a transition blends the previous state into the current one.</summary>
    public bool IsInTransition => _fadeFrom is not null;

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Time in the current state as a share of its clip (can pass 1 for looping clips).</summary>
    public float NormalizedTime => CurrentState?.Clip is { } clip ? _stateTime / clip.Length : 0;

    /// <summary>Raised with an event's name when playback passes it.</summary>
    public event Action<string>? EventFired;

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>
    /// Reads any parameter type as nonzero; an unknown name gives false.
    /// </summary>
    public bool GetBool(string name) => Get(name) != 0;

    /// <summary>
    /// The trigger stays set until a transition that tests it is taken, or ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name);

    /// <summary>Jumps to a state at a normalized time, without a transition.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        // An unknown name, or no controller, leaves the current playback untouched.
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            _log.Warning($"Animator on '{Name}' has no state named '{stateName}'.");
            return;
        }
        CurrentState = state;
        // Normalized 0.5 of a 2-second clip starts at 1 second; a state without a clip starts at
        // 0.
        _stateTime = normalizedTime * (state.Clip?.Length ?? 0);
        _fadeFrom = null;
        Pose();
    }

    /// <summary>Poses the object at a normalized time of a state's clip without changing what plays.</summary>
    public void Sample(string stateName, float normalizedTime)
    {
        var clip = _controller?.FindState(stateName)?.Clip;
        // Not wrapped, so 1 shows the end pose even for a looping clip. A missing state or clip
        // does nothing.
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
        if (_fadeFrom is not null)
        {
            _fadeFromTime += deltaTime * Speed * _fadeFrom.Speed;
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration)
            {
                _fadeFrom = null;
            }
        }
        // Comes before the transitions, so the stretch just played still raises its events when
        // the state is left in this same call. A state that is fading out raises none.
        RaiseEvents(state, before, _stateTime);
        // TakeTransition has already posed the new state when it returns true.
        if (TakeTransition(_controller!.AnyStateTransitions) || TakeTransition(state.Transitions))
        {
            return;
        }
        Pose();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>
    /// Cached transforms were resolved below the object that filled the cache; clearing makes the
    /// clone look them up below its own.
    /// </summary>
    internal override void OnClonedFrom(Behaviour source) => _paths.Clear();

    /// <summary>
    /// Takes the first transition in list order that passes its checks, so earlier entries have
    /// priority.
    /// </summary>
    private bool TakeTransition(List<AnimatorTransition> transitions)
    {
        foreach (var transition in transitions)
        {
            // Without this, an any-state transition whose conditions stay true would restart its
            // own destination on each Advance. A state's own transition back to itself is still
            // allowed.
            if (transition.Destination == CurrentState && transitions == _controller!.AnyStateTransitions)
            {
                continue;
            }
            // Measured over total playback, not per loop: 1.5 on a 2-second clip means 3 seconds.
            // A state without a clip stays at 0, so it never reaches a positive exit time.
            if (transition.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }
            // An empty condition list passes, leaving only the exit time to wait for.
            if (!transition.Conditions.All(Holds))
            {
                continue;
            }
            // Triggers are consumed only once the transition is certain, so a failed attempt
            // leaves them set for a later one.
            foreach (var condition in transition.Conditions)
            {
                if (_controller!.Parameters.TryGetValue(condition.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                {
                    _values[condition.Parameter] = 0;
                }
            }
            if (transition.Duration > 0 && CurrentState?.Clip is not null)
            {
                // Captured before CurrentState and _stateTime are overwritten below. A fade still
                // in progress is dropped, and the new one starts from the current state's clip
                // alone.
                _fadeFrom = CurrentState;
                _fadeFromTime = _stateTime;
                _fadeElapsed = 0;
                _fadeDuration = transition.Duration;
            }
            else
            {
                _fadeFrom = null;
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
        // A parameter without a value reads as 0, so IfNot holds for it. Greater and Less are
        // strict: a value equal to the threshold passes neither.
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
        // A state without a clip leaves the transforms as they are.
        if (CurrentState?.Clip is not { } clip)
        {
            return;
        }
        if (_fadeFrom?.Clip is not { } fromClip)
        {
            clip.Sample(Transform, ClipTime(clip, _stateTime), _paths);
            return;
        }
        _fromPose.Clear();
        _toPose.Clear();
        fromClip.SampleInto(Transform, ClipTime(fromClip, _fadeFromTime), _paths, _fromPose);
        clip.SampleInto(Transform, ClipTime(clip, _stateTime), _paths, _toPose);
        // 0.1 seconds into a 0.4-second fade gives 0.25, a quarter of the way to the new pose.
        // _fadeDuration is above 0 whenever _fadeFrom is set.
        var weight = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        foreach (var ((target, channel), to) in _toPose)
        {
            // A channel the old clip does not animate blends from the value the transform holds
            // now.
            var from = _fromPose.TryGetValue((target, channel), out var f) ? f : AnimationClip.Read(target, channel);
            AnimationClip.Apply(target, channel, Blend(channel, from, to, weight));
        }
        foreach (var ((target, channel), from) in _fromPose)
        {
            if (!_toPose.ContainsKey((target, channel)))
            {
                // Channels the new clip leaves alone ease from the old pose back to where they are.
                AnimationClip.Apply(target, channel, Blend(channel, from, AnimationClip.Read(target, channel), weight));
            }
        }
    }

    /// <summary>
    /// At 5 seconds a 2-second clip shows second 1 if it loops and its end if not. A looping clip
    /// at exactly 2 seconds shows its start.
    /// </summary>
    private static float ClipTime(AnimationClip clip, float time) => clip.Loop ? time % clip.Length : Math.Min(time, clip.Length);

    private static Vector4 Blend(TransformChannel channel, Vector4 from, Vector4 to, float weight)
    {
        // Rotations need Slerp, since a plain Lerp of the components would not keep the quaternion
        // at unit length.
        if (channel != TransformChannel.Rotation)
        {
            return Vector4.Lerp(from, to, weight);
        }
        var q = Quaternion.Slerp(new Quaternion(from.X, from.Y, from.Z, from.W), new Quaternion(to.X, to.Y, to.Z, to.W), weight);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private void RaiseEvents(AnimatorState state, float from, float to)
    {
        // Paused or backward playback, where to is not above from, raises nothing.
        if (state.Clip is not { } clip || clip.Events.Count == 0 || to <= from)
        {
            return;
        }
        foreach (var (time, name) in clip.Events)
        {
            // Count how many times the event's moment lies in (from, to], looping clips included.
            var firstPass = clip.Loop ? MathF.Floor((from - time) / clip.Length) + 1 : 0;
            // For a looping 2-second clip with an event at 0.5, going from 1.9 to 4.6 starts at
            // pass 1 and raises it at 2.5 and 4.5; 6.5 is past the end and stops the loop.
            for (var pass = firstPass; ; pass++)
            {
                var at = time + pass * clip.Length;
                if (at > to || (!clip.Loop && pass > 0))
                {
                    break;
                }
                // The range leaves out its start, so the second test lets a clip that does not
                // loop raise an event at time 0 when playback leaves 0.
                if (at > from || (from == 0 && at == 0))
                {
                    EventFired?.Invoke(name);
                }
            }
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        // The type must match as well as the name, so SetBool on a trigger only logs a warning and
        // changes nothing.
        if (_controller is null || !_controller.Parameters.TryGetValue(name, out var parameter) || parameter.Type != type)
        {
            _log.Warning($"Animator on '{(IsAttached ? Name : "?")}' has no {type} parameter named '{name}'.");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name) => _values.GetValueOrDefault(name);
}
