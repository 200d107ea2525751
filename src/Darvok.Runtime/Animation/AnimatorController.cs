/*
 * Holds the definition that an Animator plays: parameters with defaults, named states and the
 * transitions open to any state. It is built through the Add methods and keeps no playback
 * position or current parameter values. States hold their own transitions, and FindState serves
 * the lookups by name.
 */
namespace Darvok.Runtime.Animation;

/// <summary>A small state machine over clips: parameters, states, transitions from a state or from any state.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);

    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions checked from whatever state is playing, before the state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => _parameters;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        // Adding a name again replaces its type and default; an Animator already using this
        // controller keeps its current value.
        _parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var state = new AnimatorState(name, clip, speed);
        _states[name] = state;
        // The first state added becomes the default unless one was set before.
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorTransition(to, conditions);
        AnyStateTransitions.Add(transition);
        // Returned so the caller can set ExitTime and Duration, which start as none and 0.
        return transition;
    }
}
