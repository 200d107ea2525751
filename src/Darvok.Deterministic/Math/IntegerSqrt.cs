using System.Numerics;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>Exact floor square roots of unsigned integers, integer-only.</summary>
/// <remarks>
/// A value is first shifted left by an even amount into [2^62, 2^64). Linear interpolation in a
/// table of roots over that range starts within about 2^-21 of the root (never above it, at most
/// 1,022 below), and the same interpolation in a table of the roots' inverses gives 1 / root to
/// within 2^-19. One Newton step, its quotient of about ten bits taken as a product with that
/// inverse instead of a division, lands within one of the floor root, and one square settles
/// it. No division is left, which keeps the divider free for whatever the caller divides next;
/// a caller that divides by the root itself can take the inverse too.
/// </remarks>
internal static class IntegerSqrt
{
    private const int INDEX_SHIFT = 54;
    private const int FIRST_INDEX = 256;
    private const int WEIGHT_SHIFT = INDEX_SHIFT - 32;

    // Roots[i] = floor(sqrt((i + 256) · 2^54)) for i = 0..768; the last, 2^32, is held as
    // 2^32 − 1, an error of 2^-32 that the Newton step absorbs.
    internal static readonly uint[] Roots = BuildRoots();

    // RootInverses[i] = floor(2^62 / Roots[i]): from 2^31 down to just above 2^30.
    private static readonly uint[] RootInverses = BuildRootInverses();

    private static uint[] BuildRootInverses()
    {
        var inverses = new uint[Roots.Length];
        for (int i = 0; i < inverses.Length; i++)
        {
            inverses[i] = (uint)((1UL << 62) / Roots[i]);
        }
        return inverses;
    }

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
    public static uint Floor(ulong n) => Floor(n, out _, out _);

    /// <summary>
    /// floor(sqrt(n)), with an estimate of 2^62 / sqrt(n · 4^halfShift) for n shifted to
    /// [2^62, 2^64) by 4^halfShift: within 2^-18 of it, relatively.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Floor(ulong n, out ulong inverse, out int halfShift)
    {
        if (n == 0)
        {
            inverse = 0;
            halfShift = 0;
            return 0;
        }
        // An even shift keeps the root's scale a whole power of two.
        int shift = BitOperations.LeadingZeroCount(n) & ~1;
        halfShift = shift >> 1;
        ulong m = n << shift;
        int index = (int)(m >> INDEX_SHIFT) - FIRST_INDEX;
        ulong low = Roots[index];
        ulong high = Roots[index + 1];
        ulong inverseLow = RootInverses[index];
        ulong inverseHigh = RootInverses[index + 1];
        ulong weight = ((m >> WEIGHT_SHIFT) & uint.MaxValue) >> 10;
        // The chord lies below the root's curve, so the start is at most the root; the
        // interpolation keeps 22 bits of the weight, which is all the precision the step needs.
        ulong y = low + (((high - low) * weight) >> 22);
        inverse = inverseLow - (((inverseLow - inverseHigh) * weight) >> 22);
        // The Newton step y + (m − y²) / 2y, its quotient of about ten bits taken as a product
        // with the inverse (18 of its bits; m − y² stays below 2^43, so the product fits): from
        // this close the sum lies within one of the floor root, which the last step settles.
        y += ((m - y * y) * (inverse >> 13)) >> 50;
        if (y > uint.MaxValue)
        {
            y = uint.MaxValue;
        }
        ulong square = y * y;
        if (square > m)
        {
            y--;
        }
        else if (y < uint.MaxValue && square + (y << 1) + 1 <= m)
        {
            y++;
        }
        return (uint)(y >> halfShift);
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
