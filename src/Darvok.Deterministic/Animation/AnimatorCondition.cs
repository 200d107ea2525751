using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>One test of a transition on one variable; a transition fires only when all of its tests hold.</summary>
public sealed class AnimatorCondition
{
    public required string Variable { get; init; }

    public AnimatorConditionMode Mode { get; init; }

    /// <summary>The value that <see cref="AnimatorConditionMode.Greater"/> and <see cref="AnimatorConditionMode.Less"/> compare with.</summary>
    public Fixed64 Threshold { get; init; }

    public static AnimatorCondition If(string variable) => new() { Variable = variable, Mode = AnimatorConditionMode.If };

    public static AnimatorCondition IfNot(string variable) => new() { Variable = variable, Mode = AnimatorConditionMode.IfNot };

    public static AnimatorCondition Greater(string variable, Fixed64 threshold) =>
        new() { Variable = variable, Mode = AnimatorConditionMode.Greater, Threshold = threshold };

    public static AnimatorCondition Less(string variable, Fixed64 threshold) =>
        new() { Variable = variable, Mode = AnimatorConditionMode.Less, Threshold = threshold };

    public override string ToString() => Mode switch
    {
        AnimatorConditionMode.If => $"\"{Variable}\"",
        AnimatorConditionMode.IfNot => $"not \"{Variable}\"",
        AnimatorConditionMode.Greater => $"\"{Variable}\" > {Threshold}",
        AnimatorConditionMode.Less => $"\"{Variable}\" < {Threshold}",
        _ => $"\"{Variable}\" {Mode}",
    };
}
