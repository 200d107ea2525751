using System.Numerics;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

public static partial class FixedMath
{
    // π/2 and π at scale 2^30, rounded to nearest.
    internal const long HALF_PI_30 = 1686629713;
    internal const long PI_30 = 3373259426;
    private const int RATIO_BITS = ArcTangentTable.SCALE_BITS;
    private const int RATIO_FRACTION_SHIFT = RATIO_BITS - ArcTangentTable.INDEX_BITS;
    private const long RATIO_FRACTION_MASK = (1L << RATIO_FRACTION_SHIFT) - 1;

    /// <summary>
    /// The angle of the point (x, y) from the positive x axis, in (−π, π]; (0, 0) gives 0.
    /// </summary>
    public static Fixed64 Atan2(Fixed64 y, Fixed64 x)
    {
        long yRaw = y.RawValue;
        long xRaw = x.RawValue;
        if (yRaw == 0 && xRaw == 0)
        {
            return Fixed64.Zero;
        }
        long angle = RoundToRaw(AngleOfMagnitudes(Magnitude(yRaw), Magnitude(xRaw), xRaw < 0));
        return Fixed64.FromRaw(yRaw < 0 ? -angle : angle);
    }

    /// <summary>Arc tangent in (−π/2, π/2).</summary>
    public static Fixed64 Atan(Fixed64 value) => Atan2(value, Fixed64.One);

    /// <summary>
    /// Arc sine in [−π/2, π/2]. Inputs beyond [−1, 1] are clamped, because products of normalised
    /// values can overshoot 1 by a raw unit.
    /// </summary>
    public static Fixed64 Asin(Fixed64 value)
    {
        long raw = ClampUnit(value.RawValue);
        long angle = RoundToRaw(AngleOfMagnitudes(Magnitude(raw) << TO_RAW_SHIFT, ComplementRoot(raw), false));
        return Fixed64.FromRaw(raw < 0 ? -angle : angle);
    }

    /// <summary>
    /// Arc cosine in [0, π]. Inputs beyond [−1, 1] are clamped, because the dot product of two
    /// normalised vectors can overshoot 1 by a raw unit.
    /// </summary>
    public static Fixed64 Acos(Fixed64 value)
    {
        long raw = ClampUnit(value.RawValue);
        return Fixed64.FromRaw(RoundToRaw(AngleOfMagnitudes(ComplementRoot(raw), Magnitude(raw) << TO_RAW_SHIFT, raw < 0)));
    }

    private static long ClampUnit(long raw) =>
        raw > Fixed64.ONE_RAW ? Fixed64.ONE_RAW : raw < -Fixed64.ONE_RAW ? -Fixed64.ONE_RAW : raw;

    /// <summary>sqrt(1 − x²) at scale 2^30 for a raw |x| ≤ 1, from the exact integer 2^32 − raw².</summary>
    private static ulong ComplementRoot(long raw)
    {
        ulong complement = (1UL << 32) - (ulong)(raw * raw);
        return IntegerSqrt.Floor(complement << (2 * RATIO_BITS - 32));
    }

    /// <summary>
    /// atan2(y, |x|) at scale 2^30 for magnitudes of one common scale, mirrored to π − that
    /// when x is negative; the caller applies the sign of y.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long AngleOfMagnitudes(ulong y, ulong x, bool xNegative)
    {
        long angle = y <= x
            ? ArcTangentOfRatio(Ratio(y, x))
            : HALF_PI_30 - ArcTangentOfRatio(Ratio(x, y));
        return xNegative ? PI_30 - angle : angle;
    }

    /// <summary>numerator / denominator at scale 2^30 for numerator ≤ denominator, denominator &gt; 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Ratio(ulong numerator, ulong denominator)
    {
        // Keeping the denominator below 2^32 lets the shifted numerator fit 64 bits; what is lost
        // is below 2^-31 of the ratio.
        int excess = 32 - BitOperations.LeadingZeroCount(denominator);
        if (excess > 0)
        {
            numerator >>= excess;
            denominator >>= excess;
        }
        return (long)((numerator << RATIO_BITS) / denominator);
    }

    /// <summary>atan(t) at scale 2^30 for t in [0, 1] at scale 2^30.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ArcTangentOfRatio(long ratio)
    {
        int index = (int)(ratio >> RATIO_FRACTION_SHIFT);
        long weight = ratio & RATIO_FRACTION_MASK;
        int[] table = ArcTangentTable.Values;
        long low = table[index];
        long high = table[index + 1];
        return low + (((high - low) * weight) >> RATIO_FRACTION_SHIFT);
    }
}
