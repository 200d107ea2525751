namespace Darvok.Deterministic.Math;

/// <summary>
/// Square root, trigonometry and angle conversions on <see cref="Fixed64"/>, integer-only.
/// </summary>
/// <remarks>
/// Angles are radians unless a name says degrees. Sine, cosine and the arc functions work at 2^-30
/// inside and round once to the nearest raw value, so they stay within one raw unit of the exact
/// result over their whole domain.
/// </remarks>
public static partial class FixedMath
{
    // π/180 · 2^62 and 180/π · 2^56, each rounded to nearest.
    internal const ulong RADIANS_PER_DEGREE_62 = 80489105089745809;
    internal const ulong DEGREES_PER_RADIAN_56 = 4128596020240314225;

    /// <summary>Degrees to radians, rounded to the nearest raw value (finer than <see cref="Fixed64.Deg2Rad"/>).</summary>
    public static Fixed64 ToRadians(Fixed64 degrees) =>
        Fixed64.FromRaw(ScaleRounded(degrees.RawValue, RADIANS_PER_DEGREE_62, 62));

    /// <summary>Radians to degrees, rounded to the nearest raw value (finer than <see cref="Fixed64.Rad2Deg"/>); wraps beyond the range like a product.</summary>
    public static Fixed64 ToDegrees(Fixed64 radians) =>
        Fixed64.FromRaw(ScaleRounded(radians.RawValue, DEGREES_PER_RADIAN_56, 56));

    /// <summary>round(raw · factor / 2^shift), rounding the magnitude so that negation commutes.</summary>
    private static long ScaleRounded(long raw, ulong factor, int shift)
    {
        ulong magnitude = Magnitude(raw);
        UInt128 product = (UInt128)magnitude * factor + ((UInt128)1 << (shift - 1));
        long result = unchecked((long)(ulong)(product >> shift));
        return raw < 0 ? -result : result;
    }

    /// <summary>|raw| as an unsigned value; exact for <see cref="long.MinValue"/> too.</summary>
    internal static ulong Magnitude(long raw) => raw < 0 ? 0UL - (ulong)raw : (ulong)raw;

    /// <summary>|raw|, wrapping for <see cref="long.MinValue"/> where <see cref="System.Math.Abs(long)"/> would throw.</summary>
    internal static long AbsRaw(long raw) => raw < 0 ? -raw : raw;
}
