/*
 * Checks a built graph for the content mistakes its constructor tolerates and returns them as text
 * instead of throwing. Validate goes through variables, states, entry state and transitions,
 * handing its helpers one callback that gathers the problems in a single list. Names and modes are
 * judged by the same index lookups and Fits rule that compile the graph, so a transition reported
 * for an unknown name or an unfit mode is one that never fires.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

public sealed partial class CustomAnimatorGraph
{
    /// <summary>Problems with the graph's content, each naming this asset; empty when the graph is sound.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        void Report(string problem) => problems.Add($"{this}: {problem}");

        ReportDuplicates(Variables.Select(v => v.Name), "variable", Report);
        ReportDuplicates(States.Select(s => s.Name), "state", Report);

        if (States.Count == 0)
        {
            Report("the graph has no states.");
        }
        foreach (var state in States)
        {
            if (string.IsNullOrEmpty(state.Clip))
            {
                Report($"{state} names no clip.");
            }
            // Such a state compiles to rate 0, so its time never advances.
            if (state.Length <= Fixed64.Zero)
            {
                Report($"{state} has the length {state.Length}; a clip lasts a positive number of seconds.");
            }
            // Speed 0 passes: the state simply holds its time.
            if (state.Speed < Fixed64.Zero)
            {
                Report($"{state} has the negative speed {state.Speed}.");
            }
        }

        // With states present, a bad entry name has already made the constructor fall back to
        // state 0.
        if (States.Count > 0 && IndexOfState(EntryState) < 0)
        {
            Report($"the entry state \"{EntryState}\" is not a state of the graph.");
        }

        for (int i = 0; i < Transitions.Count; i++)
        {
            ValidateTransition(i, Transitions[i], Report);
        }
        return problems;
    }

    private void ValidateTransition(int index, AnimatorTransitionDefinition transition, Action<string> report)
    {
        // The index tells apart transitions that join the same two states.
        string name = $"transition {index} ({transition.From ?? "any state"} -> {transition.To})";
        if (transition.From != null && IndexOfState(transition.From) < 0)
        {
            report($"{name} leaves the unknown state \"{transition.From}\".");
        }
        if (IndexOfState(transition.To) < 0)
        {
            report($"{name} leads to the unknown state \"{transition.To}\".");
        }
        if (transition.BlendTime < Fixed64.Zero)
        {
            report($"{name} has the negative blend time {transition.BlendTime}.");
        }
        // Both ends are allowed. A non-looping state's time is capped at 1, so an exit time of 1.5
        // would never be reached there.
        if (transition.ExitTime is { } exit && (exit < Fixed64.Zero || exit > Fixed64.One))
        {
            report($"{name} has the exit time {exit}; exit times are normalized, from 0 to 1.");
        }
        // An initializer can set Conditions to null, which counts as no conditions, as it does
        // when compiling.
        var conditions = transition.Conditions ?? Array.Empty<AnimatorCondition>();
        if (conditions.Count == 0 && transition.ExitTime == null)
        {
            report($"{name} has neither a condition nor an exit time, so it would fire on every tick.");
        }
        foreach (var condition in conditions)
        {
            int variable = IndexOfVariable(condition.Variable);
            if (variable < 0)
            {
                report($"{name} tests the unknown variable \"{condition.Variable}\".");
            }
            else if (!Fits(condition.Mode, Variables[variable].Kind))
            {
                report($"{name} tests {Variables[variable]} with {condition.Mode}, which does not apply to that kind.");
            }
        }
    }

    private static void ReportDuplicates(IEnumerable<string> names, string what, Action<string> report)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Keeps a repeated name to one report: its second use fails seen.Add but enters this set,
        // and its third fails both. Ordinal comparison matches the name index, so "Run" and "run"
        // are different names.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                report($"a {what} has an empty name.");
            }
            else if (!seen.Add(name) && reported.Add(name))
            {
                report($"two {what}s are named \"{name}\".");
            }
        }
    }
}
