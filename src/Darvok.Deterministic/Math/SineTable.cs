namespace Darvok.Deterministic.Math;

/// <summary>
/// sin(2π·i / 4096) for i = 0..4096, scaled by 2^30 and rounded to nearest, built at start-up from
/// an integer Taylor series so that every peer holds the same bits without trusting any
/// floating-point library.
/// </summary>
internal static class SineTable
{
    public const int INDEX_BITS = 12;
    public const int SIZE = 1 << INDEX_BITS;
    public const int QUARTER = SIZE / 4;
    public const int SCALE_BITS = 30;

    /// <summary>π · 2^60, truncated; the error stays below 2^-60.</summary>
    internal const long PI_60 = 0x3243F6A8885A308D;

    /// <summary>SIZE + 1 entries, so interpolation can read one past the last step of a turn.</summary>
    public static readonly int[] Values = Build();

    private static int[] Build()
    {
        var quarter = new int[QUARTER + 1];
        for (int i = 0; i <= QUARTER; i++)
        {
            quarter[i] = SinQuarterStep(i);
        }
        // Exact symmetries of the quarter wave keep sin(π − x) = sin(x) and sin(x + π) = −sin(x)
        // true entry for entry.
        var values = new int[SIZE + 1];
        for (int i = 0; i <= SIZE; i++)
        {
            values[i] = i switch
            {
                <= QUARTER => quarter[i],
                <= 2 * QUARTER => quarter[2 * QUARTER - i],
                <= 3 * QUARTER => -quarter[i - 2 * QUARTER],
                _ => -quarter[SIZE - i],
            };
        }
        return values;
    }

    /// <summary>round(sin(π·i / 2048) · 2^30) for 0 ≤ i ≤ 1024.</summary>
    private static int SinQuarterStep(int i)
    {
        const int bits = 60;
        // x = π·i / 2048 at scale 2^60; x ≤ π/2, so x and x² stay far inside Int128.
        Int128 x = (Int128)PI_60 * i / (SIZE / 2);
        Int128 x2 = (x * x) >> bits;
        Int128 term = x;
        Int128 sum = x;
        for (int k = 1; term != 0; k++)
        {
            term = -((term * x2) >> bits) / ((2 * k) * (2 * k + 1));
            sum += term;
        }
        return (int)((sum + ((Int128)1 << (bits - SCALE_BITS - 1))) >> (bits - SCALE_BITS));
    }
}
