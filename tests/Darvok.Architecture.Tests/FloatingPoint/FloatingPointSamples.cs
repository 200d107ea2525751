/*
 * Supplies compiled members with known findings for FloatingPointGuardTests, which looks them up
 * by member name and wording; renaming or simplifying one can break that test.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Architecture.Tests.FloatingPoint;

/// <summary>One of each floating-point use the scan must find (and one method without any).</summary>
internal sealed class FloatingPointSamples
{
    public float Speed = 1;
    public double[] Widths = [];

    public static double Half(long value) => value;

    public static long Average(long a, long b)
    {
        double sum = a;
        sum += b;
        return (long)sum / 2;
    }

    /// <summary>
    /// The literal 1.5 is what puts a floating-point constant into the IL.
    /// </summary>
    public static long Scaled(long value) => (long)(value * 1.5);

    public static long Root(long value) => (long)Math.Sqrt(value);

    public static string Shown(Fixed64 value) => value.ToDouble().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static long Whole(long a, long b) => a * b + 1;
}
