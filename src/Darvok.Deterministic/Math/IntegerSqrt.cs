using System.Numerics;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>Exact floor square roots of unsigned integers, integer-only.</summary>
internal static class IntegerSqrt
{
    // Seed[i] = floor(sqrt(i * 256)): sqrt(i) with four fraction bits. It gives Newton's method a
    // start within 1/128 of the root, so two steps reach the last bit.
    private static readonly byte[] Seed = BuildSeed();

    private static byte[] BuildSeed()
    {
        var seed = new byte[256];
        int root = 0;
        for (int i = 0; i < seed.Length; i++)
        {
            while ((root + 1) * (root + 1) <= i * 256)
            {
                root++;
            }
            seed[i] = (byte)root;
        }
        return seed;
    }

    /// <summary>floor(sqrt(n)).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Floor(ulong n)
    {
        if (n < 256)
        {
            return (uint)(Seed[(int)n] >> 4);
        }
        int bitLength = 64 - BitOperations.LeadingZeroCount(n);
        // An even shift keeps the root's scale a whole power of two; the top then has 7 or 8 bits.
        int shift = (bitLength - 7) & ~1;
        uint top = (uint)(n >> shift);
        ulong y = ((ulong)(Seed[(int)top] + 1) << (shift >> 1)) >> 4;
        // Each integer Newton step lands at or above floor(sqrt(n)), so only a downward fix remains.
        y = (y + n / y) >> 1;
        y = (y + n / y) >> 1;
        if (y > uint.MaxValue)
        {
            y = uint.MaxValue;
        }
        while (y * y > n)
        {
            y--;
        }
        return (uint)y;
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
