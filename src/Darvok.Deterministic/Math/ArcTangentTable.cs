namespace Darvok.Deterministic.Math;

/// <summary>
/// atan(i / 1024) for i = 0..1025, scaled by 2^30 and rounded to nearest, built at start-up from
/// Euler's arc tangent series in integers, so every peer holds the same bits.
/// </summary>
internal static class ArcTangentTable
{
    public const int INDEX_BITS = 10;
    public const int STEPS = 1 << INDEX_BITS;
    public const int SCALE_BITS = 30;

    /// <summary>STEPS + 2 entries: the ratio 1 itself still reads a following entry when interpolating.</summary>
    public static readonly int[] Values = Build();

    private static int[] Build()
    {
        var values = new int[STEPS + 2];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = AtanStep(i);
        }
        return values;
    }

    /// <summary>round(atan(i / 1024) · 2^30).</summary>
    private static int AtanStep(int i)
    {
        // Euler: atan(x) = Σ (2^2n (n!)² / (2n+1)!) · x^(2n+1) / (1+x²)^(n+1). With x = i/1024 each
        // term is the previous one times 2n·i² / ((2n+1)·(1024² + i²)), a ratio at most about 1/2,
        // so the series converges for every entry, unlike the plain Taylor series near 1.
        const int bits = 60;
        long denominator = (long)STEPS * STEPS + (long)i * i;
        Int128 term = ((Int128)i * STEPS << bits) / denominator;
        Int128 sum = term;
        for (int n = 1; term != 0; n++)
        {
            term = term * (2 * n) * i * i / ((2 * n + 1) * (Int128)denominator);
            sum += term;
        }
        return (int)((sum + ((Int128)1 << (bits - SCALE_BITS - 1))) >> (bits - SCALE_BITS));
    }
}
