namespace Darvok.Deterministic.Math;

public static partial class FixedMath
{
    /// <summary>
    /// The exact floor square root: raw result = floor(sqrt(raw · 65536)).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public static Fixed64 Sqrt(Fixed64 value)
    {
        long raw = value.RawValue;
        if (raw < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Square root of a negative Fixed64.");
        }
        // Below 2^48 the shifted raw value still fits 64 bits; above, the root needs 128-bit care.
        if (raw < 1L << 48)
        {
            return Fixed64.FromRaw(IntegerSqrt.Floor((ulong)raw << Fixed64.FRACTION_BITS));
        }
        return Fixed64.FromRaw((long)IntegerSqrt.Floor((UInt128)(ulong)raw << Fixed64.FRACTION_BITS));
    }
}
