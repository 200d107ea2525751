namespace Darvok.Runtime.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is then consumed).</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    Greater,

    Less,
}

/// <summary>One test a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);
