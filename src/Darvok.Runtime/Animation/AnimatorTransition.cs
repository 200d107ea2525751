namespace Darvok.Runtime.Animation;

/// <summary>
/// A move to <see cref="Destination"/> taken as soon as every condition holds (and, with an exit time,
/// once the current state has played that far, as a share of its clip).
/// </summary>
public sealed class AnimatorTransition(AnimatorState destination, AnimatorCondition[] conditions)
{
    public AnimatorState Destination { get; } = destination;

    public IReadOnlyList<AnimatorCondition> Conditions { get; } = conditions;

    /// <summary>Normalized time the state must reach first, or none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds over which the old state's pose blends into the new one's; 0 switches at once.</summary>
    public float Duration { get; set; }
}
