using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// A transition of an animator graph: from a state (or from any state) to another, when every
/// condition holds and, if an exit time is given, once the source state's normalized time reaches
/// it. The target fades in over <see cref="BlendTime"/> seconds.
/// </summary>
public sealed class AnimatorTransitionDefinition
{
    /// <summary>The source state's name; null lets the transition leave any state but its own target.</summary>
    public string? From { get; init; }

    public required string To { get; init; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = Array.Empty<AnimatorCondition>();

    /// <summary>Seconds over which the target's weight rises from 0 to 1; 0 switches at once.</summary>
    public Fixed64 BlendTime { get; init; }

    /// <summary>Normalized time of the source state (0 to 1) from which the transition may fire; null for none.</summary>
    public Fixed64? ExitTime { get; init; }

    public override string ToString() => $"transition {From ?? "(any state)"} -> {To}";
}
