/*
 * Holds a flag as a whole int and converts implicitly to and from bool, so it reads like an
 * ordinary flag.
 */
namespace Darvok.Deterministic.Core;

/// <summary>A flag in component state stored as 32 bits: 1 for true, 0 for false.</summary>
public readonly struct Bool32 : IEquatable<Bool32>
{
    public readonly int Value;

    private Bool32(int value) => Value = value;

    public static readonly Bool32 True = new(1);
    public static readonly Bool32 False = new(0);

    public static implicit operator bool(Bool32 value) => value.Value != 0;
    public static implicit operator Bool32(bool value) => new(value ? 1 : 0);

    /// <summary>
    /// Compares truth, not bits: a raw 2 would equal 1, and GetHashCode gives 1 for both to match.
    /// </summary>
    public bool Equals(Bool32 other) => (Value != 0) == (other.Value != 0);
    public override bool Equals(object? obj) => obj is Bool32 other && Equals(other);
    public override int GetHashCode() => Value != 0 ? 1 : 0;
    public override string ToString() => Value != 0 ? "True" : "False";
}
