using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>A state of an animator graph: the clip it plays, the clip's length in seconds and how it plays.</summary>
public sealed class AnimatorStateDefinition
{
    public required string Name { get; init; }

    /// <summary>The model clip the client plays for this state, matched by name.</summary>
    public required string Clip { get; init; }

    /// <summary>Seconds of one pass through the clip at speed 1; positive.</summary>
    public required Fixed64 Length { get; init; }

    /// <summary>A looping state wraps its normalized time; otherwise the time holds at 1.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>Playback rate; 1 plays the clip in <see cref="Length"/> seconds.</summary>
    public Fixed64 Speed { get; init; } = Fixed64.One;

    public override string ToString() => $"state \"{Name}\"";
}
