using System.Numerics;

namespace Darvok.Deterministic.Tests.Math;

/// <summary>
/// Reference values computed independently of the code under test: π from Machin's formula in
/// big integers, and exact integer roots.
/// </summary>
internal static class HighPrecision
{
    public const int PI_BITS = 256;

    /// <summary>π · 2^256, to within a few units.</summary>
    public static readonly BigInteger Pi = ComputePi();

    private static BigInteger ComputePi()
    {
        // π = 16·atan(1/5) − 4·atan(1/239), with 16 guard bits.
        BigInteger one = BigInteger.One << (PI_BITS + 16);
        BigInteger pi = 16 * ArcTangentOfInverse(5, one) - 4 * ArcTangentOfInverse(239, one);
        return pi >> 16;
    }

    private static BigInteger ArcTangentOfInverse(int x, BigInteger one)
    {
        BigInteger power = one / x;
        BigInteger sum = power;
        BigInteger x2 = x * x;
        for (int n = 1; !power.IsZero; n++)
        {
            power /= x2;
            BigInteger term = power / (2 * n + 1);
            sum += n % 2 == 1 ? -term : term;
        }
        return sum;
    }

    /// <summary>round(π · 2^bits).</summary>
    public static BigInteger PiScaled(int bits) => (Pi + (BigInteger.One << (PI_BITS - bits - 1))) >> (PI_BITS - bits);

    /// <summary>round(numerator / denominator) for positive values.</summary>
    public static BigInteger DivideRounded(BigInteger numerator, BigInteger denominator) =>
        (2 * numerator + denominator) / (2 * denominator);

    /// <summary>floor(sqrt(n)) by Newton's method in big integers.</summary>
    public static BigInteger FloorSqrt(BigInteger n)
    {
        if (n < 2)
        {
            return n;
        }
        BigInteger x = BigInteger.One << (int)((n.GetBitLength() + 1) / 2);
        while (true)
        {
            BigInteger y = (x + n / x) >> 1;
            if (y >= x)
            {
                return x;
            }
            x = y;
        }
    }

    /// <summary>
    /// A raw angle reduced exactly into [0, 2π) and returned in radians as a double, so the
    /// double reference stays accurate for raw angles far beyond 2^53.
    /// </summary>
    public static double ReducedRadians(long raw)
    {
        BigInteger twoPiRaw = 2 * Pi * 65536;
        BigInteger scaled = (BigInteger)raw << PI_BITS;
        BigInteger reduced = ((scaled % twoPiRaw) + twoPiRaw) % twoPiRaw;
        return (double)(reduced >> (PI_BITS - 60)) / (1L << 60) / 65536;
    }
}
