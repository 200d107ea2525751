namespace Darvok.Deterministic.Math;

/// <summary>
/// Conversions to floating point for presentation and debug text only: nothing computed from
/// them may flow back into a frame.
/// </summary>
public readonly partial struct Fixed64
{
    /// <summary>The value as a <see cref="double"/>, exact for raw magnitudes below 2^53.</summary>
    public double ToDouble() => RawValue / (double)ONE_RAW;

    /// <summary>The value as a <see cref="float"/>, rounded to 24 significant bits.</summary>
    public float ToFloat() => (float)ToDouble();
}
