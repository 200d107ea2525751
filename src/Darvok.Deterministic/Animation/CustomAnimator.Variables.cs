using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

// Variables by name. A name the graph does not know, or a variable of another kind, is logged
// once per graph and name and changes nothing: simulation code logs and goes on.
public partial struct CustomAnimator
{
    /// <summary>Sets a boolean variable.</summary>
    public void SetBool(FrameBase frame, string name, bool value) =>
        Write(frame, name, AnimatorVariableKind.Bool, value ? Fixed64.One : Fixed64.Zero);

    /// <summary>Sets a fixed-point variable.</summary>
    public void SetFixed(FrameBase frame, string name, Fixed64 value) =>
        Write(frame, name, AnimatorVariableKind.Fixed, value);

    /// <summary>Sets a trigger; the transition that fires on it clears it.</summary>
    public void SetTrigger(FrameBase frame, string name) =>
        Write(frame, name, AnimatorVariableKind.Trigger, Fixed64.One);

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(FrameBase frame, string name) =>
        Write(frame, name, AnimatorVariableKind.Trigger, Fixed64.Zero);

    /// <summary>A boolean or trigger variable; false when it does not exist.</summary>
    public readonly bool GetBool(FrameBase frame, string name) => Read(frame, name, AnimatorVariableKind.Bool) != Fixed64.Zero;

    /// <summary>A fixed-point variable; zero when it does not exist.</summary>
    public readonly Fixed64 GetFixed(FrameBase frame, string name) => Read(frame, name, AnimatorVariableKind.Fixed);

    private void Write(FrameBase frame, string name, AnimatorVariableKind kind, Fixed64 value)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!EnsureBound(frame, out var graph))
        {
            return;
        }
        int index = graph.IndexOfVariable(name);
        if (index < 0 || graph.Variables[index].Kind != kind)
        {
            graph.ReportVariableProblem(name, kind);
            return;
        }
        frame.ResolveList(Variables)[index].Value = value;
    }

    private readonly Fixed64 Read(FrameBase frame, string name, AnimatorVariableKind kind)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var graph = AnimatorGraphLookup.Find(frame, Graph);
        if (graph == null)
        {
            return Fixed64.Zero;
        }
        int index = graph.IndexOfVariable(name);
        var actual = index < 0 ? kind : graph.Variables[index].Kind;
        bool fits = kind == AnimatorVariableKind.Fixed ? actual == AnimatorVariableKind.Fixed : actual != AnimatorVariableKind.Fixed;
        if (index < 0 || !fits)
        {
            graph.ReportVariableProblem(name, kind);
            return Fixed64.Zero;
        }
        // Before the first bind the variables hold their starting values.
        return IsBound ? frame.ResolveList(Variables)[index].Value : new AnimatorVariable(actual, graph.Variables[index].Default).Value;
    }
}
