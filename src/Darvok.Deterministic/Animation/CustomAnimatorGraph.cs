using System.Collections.Frozen;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// The authored state machine that a <see cref="CustomAnimator"/> runs: variables with their
/// starting values, states with their clips, transitions with conditions, and the entry state.
/// Immutable once built; the lookup tables the per-tick step uses are built here, so a tick
/// resolves nothing by name.
/// </summary>
public sealed partial class CustomAnimatorGraph : AssetObject
{
    private readonly FrozenDictionary<string, int> _variableIndex;
    private readonly FrozenDictionary<string, int> _stateIndex;
    private readonly CompiledState[] _states;
    private readonly CompiledTransition[] _transitions;
    private readonly CompiledCondition[] _conditions;
    private readonly HashSet<(string Name, int Problem)> _reported = new();

    public CustomAnimatorGraph(
        IEnumerable<AnimatorVariableDefinition> variables,
        IEnumerable<AnimatorStateDefinition> states,
        IEnumerable<AnimatorTransitionDefinition> transitions,
        string entryState)
    {
        ArgumentNullException.ThrowIfNull(variables);
        ArgumentNullException.ThrowIfNull(states);
        ArgumentNullException.ThrowIfNull(transitions);
        Variables = NoNulls(variables.ToArray(), nameof(variables));
        States = NoNulls(states.ToArray(), nameof(states));
        Transitions = NoNulls(transitions.ToArray(), nameof(transitions));
        // Nulls and undefined kinds cannot come from authored data, only from broken code: refuse them
        // here, and leave content mistakes to Validate.
        foreach (var variable in Variables)
        {
            if (!Enum.IsDefined(variable.Kind))
            {
                throw new ArgumentException($"Animator variable \"{variable.Name}\" has the undefined kind {(int)variable.Kind}.", nameof(variables));
            }
        }
        foreach (var transition in Transitions)
        {
            foreach (var condition in NoNulls(transition.Conditions?.ToArray() ?? Array.Empty<AnimatorCondition>(), nameof(transitions)))
            {
                if (!Enum.IsDefined(condition.Mode))
                {
                    throw new ArgumentException($"A condition on \"{condition.Variable}\" has the undefined mode {(int)condition.Mode}.", nameof(transitions));
                }
            }
        }
        EntryState = entryState ?? "";
        _variableIndex = FirstIndexByName(Variables.Select(v => v.Name));
        _stateIndex = FirstIndexByName(States.Select(s => s.Name));
        _states = States.Select(Compile).ToArray();
        var conditions = new List<CompiledCondition>();
        _transitions = Transitions.Select(t => Compile(t, conditions)).ToArray();
        _conditions = conditions.ToArray();
        EntryStateIndex = IndexOfState(EntryState);
        if (EntryStateIndex < 0 && States.Count > 0)
        {
            // Validation reports the bad name; running from the first state keeps the robot animated.
            EntryStateIndex = 0;
        }
    }

    public IReadOnlyList<AnimatorVariableDefinition> Variables { get; }

    public IReadOnlyList<AnimatorStateDefinition> States { get; }

    public IReadOnlyList<AnimatorTransitionDefinition> Transitions { get; }

    /// <summary>The name of the state a new animator starts in.</summary>
    public string EntryState { get; }

    /// <summary>The state a new animator starts in; the first state when the entry name is unknown, −1 without states.</summary>
    public int EntryStateIndex { get; }

    /// <summary>The index of the variable in an animator's variable list, or −1.</summary>
    public int IndexOfVariable(string name) => name != null && _variableIndex.TryGetValue(name, out int index) ? index : -1;

    /// <summary>The index of the state, or −1.</summary>
    public int IndexOfState(string name) => name != null && _stateIndex.TryGetValue(name, out int index) ? index : -1;

    internal ReadOnlySpan<CompiledState> CompiledStates => _states;

    internal ReadOnlySpan<CompiledTransition> CompiledTransitions => _transitions;

    internal ReadOnlySpan<CompiledCondition> CompiledConditions => _conditions;

    /// <summary>Logs an error about a variable of this graph the first time it comes up; later ones stay quiet.</summary>
    internal void ReportVariableProblem(string name, AnimatorVariableKind expected)
    {
        int index = IndexOfVariable(name);
        int problem = index < 0 ? -1 : (int)expected;
        lock (_reported)
        {
            if (!_reported.Add((name ?? "", problem)))
            {
                return;
            }
        }
        SimulationLog.Error(index < 0
            ? $"{this}: no animator variable is named \"{name}\"; nothing was changed."
            : $"{this}: animator variable \"{name}\" is a {Variables[index].Kind} variable, not a {expected} one; nothing was changed.");
    }

    private static T[] NoNulls<T>(T[] items, string parameter) where T : class
    {
        int missing = Array.IndexOf(items, null);
        return missing < 0 ? items : throw new ArgumentException($"Entry {missing} of an animator graph's {parameter} is missing.", parameter);
    }

    private static FrozenDictionary<string, int> FirstIndexByName(IEnumerable<string> names)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var name in names)
        {
            if (name != null)
            {
                map.TryAdd(name, i);
            }
            i++;
        }
        return map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static CompiledState Compile(AnimatorStateDefinition state)
    {
        // A state that cannot advance (bad length or speed) stands still rather than dividing by zero.
        var rate = state.Length > Fixed64.Zero && state.Speed > Fixed64.Zero ? state.Speed / state.Length : Fixed64.Zero;
        return new CompiledState(rate, state.Loop);
    }

    private CompiledTransition Compile(AnimatorTransitionDefinition transition, List<CompiledCondition> conditions)
    {
        int from = transition.From == null ? -1 : IndexOfState(transition.From);
        int to = IndexOfState(transition.To);
        bool usable = to >= 0 && (transition.From == null || from >= 0);
        int first = conditions.Count;
        foreach (var condition in transition.Conditions ?? Array.Empty<AnimatorCondition>())
        {
            int variable = IndexOfVariable(condition.Variable);
            if (variable < 0 || !Fits(condition.Mode, Variables[variable].Kind))
            {
                usable = false;
                continue;
            }
            conditions.Add(new CompiledCondition(variable, Variables[variable].Kind, condition.Mode, condition.Threshold));
        }
        return new CompiledTransition(from, to, transition.BlendTime, transition.ExitTime, first, conditions.Count - first, usable);
    }

    internal static bool Fits(AnimatorConditionMode mode, AnimatorVariableKind kind) => mode switch
    {
        AnimatorConditionMode.If => kind != AnimatorVariableKind.Fixed,
        AnimatorConditionMode.IfNot => kind == AnimatorVariableKind.Bool,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => kind == AnimatorVariableKind.Fixed,
        _ => false,
    };
}
