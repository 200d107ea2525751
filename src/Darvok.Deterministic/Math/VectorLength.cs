using System.Numerics;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>
/// Lengths and unit vectors of up to four raw components, exact where a <see cref="Fixed64"/>
/// product would lose the small vectors or wrap the large ones.
/// </summary>
internal static class VectorLength
{
    /// <summary>floor(sqrt(a² + b² + c²)) of raw components: the exact length, in raw units.</summary>
    public static long Length(long a, long b, long c)
    {
        ulong ma = FixedMath.Magnitude(a);
        ulong mb = FixedMath.Magnitude(b);
        ulong mc = FixedMath.Magnitude(c);
        const ulong narrowLimit = 1UL << 31;
        if (ma < narrowLimit && mb < narrowLimit && mc < narrowLimit)
        {
            return IntegerSqrt.Floor(ma * ma + mb * mb + mc * mc);
        }
        UInt128 sum = (UInt128)ma * ma + (UInt128)mb * mb + (UInt128)mc * mc;
        // The length of the largest vector, 2^63·√3, no longer fits a long; it wraps like a product.
        return unchecked((long)IntegerSqrt.Floor(sum));
    }

    /// <summary>Whether <see cref="Length"/> of the raw components is below <paramref name="limit"/> (raw, positive), without the square root.</summary>
    public static bool IsShorterThan(long a, long b, long c, long limit)
    {
        // floor(√s) < n exactly when s < n² for whole numbers s and n ≥ 0.
        ulong ma = FixedMath.Magnitude(a);
        ulong mb = FixedMath.Magnitude(b);
        ulong mc = FixedMath.Magnitude(c);
        ulong n = FixedMath.Magnitude(limit);
        const ulong narrowLimit = 1UL << 31;
        if (ma < narrowLimit && mb < narrowLimit && mc < narrowLimit && n < narrowLimit)
        {
            return ma * ma + mb * mb + mc * mc < n * n;
        }
        return (UInt128)ma * ma + (UInt128)mb * mb + (UInt128)mc * mc < (UInt128)n * n;
    }

    /// <summary>Whether <see cref="Length"/> of the raw components exceeds <paramref name="limit"/> (raw), the square root taken only for very long vectors.</summary>
    public static bool IsLongerThan(long a, long b, long c, long limit)
    {
        // floor(√s) > n exactly when s ≥ (n + 1)² for whole numbers s and n ≥ 0. Past the narrow
        // range the length itself is compared, wrapping as Length does.
        ulong ma = FixedMath.Magnitude(a);
        ulong mb = FixedMath.Magnitude(b);
        ulong mc = FixedMath.Magnitude(c);
        const ulong narrowLimit = 1UL << 31;
        if (ma < narrowLimit && mb < narrowLimit && mc < narrowLimit && (ulong)limit < narrowLimit)
        {
            ulong next = (ulong)limit + 1;
            return ma * ma + mb * mb + mc * mc >= next * next;
        }
        return Length(a, b, c) > limit;
    }

    /// <summary>
    /// Scales the raw components to unit length (raw 65536), each rounded toward zero; all zero
    /// stays all zero.
    /// </summary>
    /// <remarks>
    /// The magnitudes are first shifted so that the largest lies in [2^30, 2^31): small vectors
    /// then keep 30 significant bits instead of vanishing when squared, large ones cannot overflow,
    /// and the sum of four squares still fits 64 bits. Signs are put back last, so v and −v
    /// normalise to exact opposites.
    /// </remarks>
    public static void Normalize(ref long a, ref long b, ref long c, ref long d) => NormalizeScaled(ref a, ref b, ref c, ref d, out _, out _);

    /// <summary>
    /// <see cref="Normalize"/> of (a, b, c), also returning their <see cref="Length"/>: a vector short
    /// enough to be scaled up has its exact floor length in the scaled root, which saves a second
    /// square root.
    /// </summary>
    /// <remarks>
    /// With the magnitudes scaled up by 2^s, the scaled root is floor(2^s·|v|), and shifting it
    /// down by s gives floor(|v|) exactly. A vector scaled down has lost bits: its length is
    /// worked out apart.
    /// </remarks>
    public static long NormalizeAndMeasure(ref long a, ref long b, ref long c)
    {
        long originalA = a, originalB = b, originalC = c, unused = 0;
        NormalizeScaled(ref a, ref b, ref c, ref unused, out int shift, out ulong scaledLength);
        return shift >= 0 ? (long)(scaledLength >> shift) : Length(originalA, originalB, originalC);
    }

    // The normalisation itself; the shift applied to the magnitudes and the scaled root come back
    // for a caller that wants the length too (both zero for the zero vector).
    private static void NormalizeScaled(ref long a, ref long b, ref long c, ref long d, out int shift, out ulong length)
    {
        ulong ma = FixedMath.Magnitude(a);
        ulong mb = FixedMath.Magnitude(b);
        ulong mc = FixedMath.Magnitude(c);
        ulong md = FixedMath.Magnitude(d);
        ulong largest = System.Math.Max(System.Math.Max(ma, mb), System.Math.Max(mc, md));
        if (largest == 0)
        {
            shift = 0;
            length = 0;
            return;
        }
        shift = 31 - (64 - BitOperations.LeadingZeroCount(largest));
        if (shift >= 0)
        {
            ma <<= shift;
            mb <<= shift;
            mc <<= shift;
            md <<= shift;
        }
        else
        {
            ma >>= -shift;
            mb >>= -shift;
            mc >>= -shift;
            md >>= -shift;
        }
        length = IntegerSqrt.Floor(ma * ma + mb * mb + mc * mc + md * md, out ulong inverse, out int halfShift);
        // A component scaled to zero comes out zero.
        a = ma == 0 ? 0 : Unit(a, ma, length, inverse, halfShift);
        b = mb == 0 ? 0 : Unit(b, mb, length, inverse, halfShift);
        c = mc == 0 ? 0 : Unit(c, mc, length, inverse, halfShift);
        d = md == 0 ? 0 : Unit(d, md, length, inverse, halfShift);
    }

    // (scaledMagnitude << 16) / length, truncated, without a division. The squares summed to at
    // least 2^60, so the root's shift was 0 or 2 and its inverse stands for 2^(62 − halfShift) /
    // length within 2^-18: the estimate is within one of the quotient (at most 2^16), and one
    // product with the length settles it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Unit(long original, ulong scaledMagnitude, ulong length, ulong inverse, int halfShift)
    {
        ulong dividend = scaledMagnitude << Fixed64.FRACTION_BITS;
        ulong unit = (scaledMagnitude * inverse) >> (46 - halfShift);
        ulong product = unit * length;
        if (product > dividend)
        {
            unit--;
        }
        else if (product + length <= dividend)
        {
            unit++;
        }
        return original < 0 ? -(long)unit : (long)unit;
    }
}
