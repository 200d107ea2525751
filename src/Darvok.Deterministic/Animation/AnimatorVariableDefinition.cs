using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>A named variable of an animator graph with its kind and starting value.</summary>
public sealed class AnimatorVariableDefinition
{
    public required string Name { get; init; }

    public AnimatorVariableKind Kind { get; init; }

    /// <summary>The starting value; for booleans and triggers any non-zero value means true.</summary>
    public Fixed64 Default { get; init; }

    public static AnimatorVariableDefinition Bool(string name, bool initial = false) =>
        new() { Name = name, Kind = AnimatorVariableKind.Bool, Default = initial ? Fixed64.One : Fixed64.Zero };

    public static AnimatorVariableDefinition Fixed(string name, Fixed64 initial = default) =>
        new() { Name = name, Kind = AnimatorVariableKind.Fixed, Default = initial };

    public static AnimatorVariableDefinition Trigger(string name) =>
        new() { Name = name, Kind = AnimatorVariableKind.Trigger };

    public override string ToString() => $"{Kind} \"{Name}\"";
}
