using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>A state as the stepper reads it: normalized time gained per second, and whether it wraps.</summary>
internal readonly struct CompiledState
{
    public readonly Fixed64 Rate;
    public readonly bool Loop;

    public CompiledState(Fixed64 rate, bool loop)
    {
        Rate = rate;
        Loop = loop;
    }
}

/// <summary>A condition with its variable resolved to an index into the animator's variable list.</summary>
internal readonly struct CompiledCondition
{
    public readonly int Variable;
    public readonly AnimatorVariableKind Kind;
    public readonly AnimatorConditionMode Mode;
    public readonly Fixed64 Threshold;

    public CompiledCondition(int variable, AnimatorVariableKind kind, AnimatorConditionMode mode, Fixed64 threshold)
    {
        Variable = variable;
        Kind = kind;
        Mode = mode;
        Threshold = threshold;
    }
}

/// <summary>
/// A transition with its states resolved (From −1 = any state) and its conditions as a range of
/// the graph's condition table. A transition whose names do not resolve is not usable and never fires.
/// </summary>
internal readonly struct CompiledTransition
{
    public readonly int From;
    public readonly int To;
    public readonly Fixed64 BlendTime;
    public readonly bool HasExitTime;
    public readonly Fixed64 ExitTime;
    public readonly int FirstCondition;
    public readonly int ConditionCount;
    public readonly bool Usable;

    public CompiledTransition(int from, int to, Fixed64 blendTime, Fixed64? exitTime, int firstCondition, int conditionCount, bool usable)
    {
        From = from;
        To = to;
        BlendTime = blendTime;
        HasExitTime = exitTime.HasValue;
        ExitTime = exitTime ?? Fixed64.Zero;
        FirstCondition = firstCondition;
        ConditionCount = conditionCount;
        Usable = usable;
    }
}
