using System.Numerics;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>Exact floor square roots of unsigned integers, integer-only.</summary>
/// <remarks>
/// A value is first shifted left by an even amount into [2^62, 2^64). Linear interpolation in a
/// table of roots over that range starts within about 2^-21 of the root, so a single Newton step
/// (one division, with a quotient of a dozen bits) lands on the floor root or one above it.
/// </remarks>
internal static class IntegerSqrt
{
    private const int INDEX_SHIFT = 54;
    private const int FIRST_INDEX = 256;
    private const int WEIGHT_SHIFT = INDEX_SHIFT - 32;

    // Roots[i] = floor(sqrt((i + 256) · 2^54)) for i = 0..768; the last, 2^32, is held as
    // 2^32 − 1, an error of 2^-32 that the Newton step absorbs.
    internal static readonly uint[] Roots = BuildRoots();

    private static uint[] BuildRoots()
    {
        var roots = new uint[4 * FIRST_INDEX - FIRST_INDEX + 1];
        for (int i = 0; i < roots.Length; i++)
        {
            UInt128 value = (UInt128)(ulong)(i + FIRST_INDEX) << INDEX_SHIFT;
            roots[i] = (uint)System.Math.Min(BitByBit(value), uint.MaxValue);
        }
        return roots;
    }

    /// <summary>The digit-by-digit root: slow, obviously right, used only to build the table.</summary>
    private static ulong BitByBit(UInt128 value)
    {
        ulong root = 0;
        for (int bit = 32; bit >= 0; bit--)
        {
            ulong candidate = root | (1UL << bit);
            if ((UInt128)candidate * candidate <= value)
            {
                root = candidate;
            }
        }
        return root;
    }

    /// <summary>floor(sqrt(n)).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Floor(ulong n)
    {
        if (n == 0)
        {
            return 0;
        }
        // An even shift keeps the root's scale a whole power of two.
        int shift = BitOperations.LeadingZeroCount(n) & ~1;
        ulong m = n << shift;
        int index = (int)(m >> INDEX_SHIFT) - FIRST_INDEX;
        uint[] roots = Roots;
        ulong low = roots[index];
        ulong high = roots[index + 1];
        ulong weight = (m >> WEIGHT_SHIFT) & uint.MaxValue;
        // The chord lies below the curve, so the start is at most the root; the interpolation
        // keeps 22 bits of the weight, which is all the precision the step needs.
        ulong y = low + (((high - low) * (weight >> 10)) >> 22);
        // The Newton step y + (m − y²) / 2y: from a start at or below the root it lands at or
        // above floor(sqrt(m)), and from this close at most one above. Written as a correction,
        // its division has a quotient of about 11 bits instead of 32, which the divider finishes
        // sooner.
        y += (m - y * y) / (y << 1);
        if (y > uint.MaxValue)
        {
            y = uint.MaxValue;
        }
        y -= y * y > m ? 1UL : 0UL;
        return (uint)(y >> (shift >> 1));
    }

    /// <summary>floor(sqrt(n)) for a 128-bit n.</summary>
    public static ulong Floor(UInt128 n)
    {
        if (n <= ulong.MaxValue)
        {
            return Floor((ulong)n);
        }
        int bitLength = 128 - (int)UInt128.LeadingZeroCount(n);
        // floor(sqrt(n)) >> k equals floor(sqrt(n >> 2k)); the k low bits are then set greedily.
        int k = (bitLength - 63) >> 1;
        ulong y = (ulong)Floor((ulong)(n >> (2 * k))) << k;
        for (int bit = k - 1; bit >= 0; bit--)
        {
            ulong candidate = y | (1UL << bit);
            if ((UInt128)candidate * candidate <= n)
            {
                y = candidate;
            }
        }
        return y;
    }
}
