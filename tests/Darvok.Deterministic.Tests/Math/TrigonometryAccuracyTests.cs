/*
 * Measures the worst error of the fixed-point trigonometric functions and angle conversions and
 * fails when it passes a bound. A test feeds results and references into a WorstError per
 * function, then calls Report, which prints the figure and asserts the limit; Report must come
 * last, since it sees just what was added before it. Dense loops cover the ranges where rounding
 * shows, and seeded random values reach the large inputs. Separate tests fix exact values on the
 * axes, beyond the domain and under negation.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;
using Xunit.Abstractions;

namespace Darvok.Deterministic.Tests.Math;

/// <summary>
/// Each function against a double-precision reference over its whole domain, every raw step
/// where the domain is small; errors are in raw units (2^-16).
/// </summary>
public class TrigonometryAccuracyTests(ITestOutputHelper output)
{
    private const double RAW = 65536.0;

    /// <summary>The worst error seen, and where.</summary>
    private sealed class WorstError(string name)
    {
        public double Error { get; private set; }
        public string Where { get; private set; } = "";

        /// <summary>
        /// The result is in raw units but the reference is in plain units, so the reference is
        /// scaled here. On a tie the earlier place is kept.
        /// </summary>
        public void Add(long result, double reference, string where)
        {
            double error = System.Math.Abs(result - reference * RAW);
            if (error > Error)
            {
                Error = error;
                Where = where;
            }
        }

        public void Report(ITestOutputHelper output, double bound)
        {
            // Written before the assertion, so the measured error is in the output whether or not
            // the bound holds.
            output.WriteLine($"{name}: worst error {Error:F4} raw at {Where}");
            Assert.True(Error <= bound, $"{name}: worst error {Error} raw at {Where} exceeds {bound}");
        }
    }

    /// <summary>
    /// The cast to long comes before the shift, so the shift keeps the sign and yields positive and
    /// negative values of many sizes. Passing by ref makes the draws act on the caller's variable,
    /// not on a copy that would leave its sequence where it was.
    /// </summary>
    private static long RandomRaw(ref RngSession rng) =>
        (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 63);

    [Fact]
    public void Sine_and_cosine_stay_within_one_raw_unit_at_every_raw_step_of_two_periods_and_far_out()
    {
        var sin = new WorstError("Sin");
        var cos = new WorstError("Cos");
        // 411775 is 2π in raw units, so the loop runs one full turn in each direction.
        for (long raw = -411775; raw <= 411775; raw++)
        {
            double radians = raw / RAW;
            FixedMath.SinCos(Fixed64.FromRaw(raw), out Fixed64 s, out Fixed64 c);
            sin.Add(s.RawValue, System.Math.Sin(radians), $"raw {raw}");
            cos.Add(c.RawValue, System.Math.Cos(radians), $"raw {raw}");
        }
        var rng = RngSession.FromSeed(21);
        for (int i = 0; i < 5000; i++)
        {
            long raw = RandomRaw(ref rng);
            // Far from zero, converting raw to a double would lose the low bits that decide the
            // position within the turn, so the angle is first reduced in big integers.
            double reduced = HighPrecision.ReducedRadians(raw);
            sin.Add(FixedMath.Sin(Fixed64.FromRaw(raw)).RawValue, System.Math.Sin(reduced), $"raw {raw}");
            cos.Add(FixedMath.Cos(Fixed64.FromRaw(raw)).RawValue, System.Math.Cos(reduced), $"raw {raw}");
        }
        // The ends of the range are tried by name because random draws are unlikely to hit them,
        // and long.MinValue has no positive counterpart in a long.
        foreach (long raw in new[] { long.MaxValue, long.MinValue, long.MinValue + 1 })
        {
            double reduced = HighPrecision.ReducedRadians(raw);
            sin.Add(FixedMath.Sin(Fixed64.FromRaw(raw)).RawValue, System.Math.Sin(reduced), $"raw {raw}");
            cos.Add(FixedMath.Cos(Fixed64.FromRaw(raw)).RawValue, System.Math.Cos(reduced), $"raw {raw}");
        }
        sin.Report(output, 1.0);
        cos.Report(output, 1.0);
    }

    [Fact]
    public void Sin_cos_and_the_separate_functions_agree_and_keep_their_symmetries()
    {
        var rng = RngSession.FromSeed(22);
        for (int i = 0; i < 20000; i++)
        {
            long raw = RandomRaw(ref rng);
            var angle = Fixed64.FromRaw(raw);
            FixedMath.SinCos(angle, out Fixed64 s, out Fixed64 c);
            Assert.Equal(FixedMath.Sin(angle), s);
            Assert.Equal(FixedMath.Cos(angle), c);
            // Sine is odd and cosine even, to the raw unit: code that rounded negative angles
            // differently from positive ones would fail here even while within the error bound.
            Assert.Equal(-s, FixedMath.Sin(-angle));
            Assert.Equal(c, FixedMath.Cos(-angle));
        }
        Assert.Equal(Fixed64.Zero, FixedMath.Sin(Fixed64.Zero));
        Assert.Equal(Fixed64.One, FixedMath.Cos(Fixed64.Zero));
        Assert.Equal(Fixed64.One, FixedMath.Sin(Fixed64.PiOver2));
        // Exact although Pi is rounded: it lies 0.42 raw below the true π, so the true sine is
        // 0.42 raw, which rounds to 0.
        Assert.Equal(Fixed64.Zero, FixedMath.Sin(Fixed64.Pi));
        Assert.Equal(Fixed64.MinusOne, FixedMath.Cos(Fixed64.Pi));
    }

    [Fact]
    public void Tangent_error_stays_within_its_documented_growth_away_from_the_poles()
    {
        var tan = new WorstError("Tan (error / (1 + tan²))");
        double worstAbsolute = 0;
        // 102944 is π/2 in raw units and 656 is just over 0.01 radians, which keeps the loop away
        // from the poles.
        for (long raw = -102944 + 656; raw <= 102944 - 656; raw++)
        {
            double reference = System.Math.Tan(raw / RAW);
            long result = FixedMath.Tan(Fixed64.FromRaw(raw)).RawValue;
            double error = System.Math.Abs(result - reference * RAW);
            // Printed for information; the assertion is made on the scaled error.
            worstAbsolute = System.Math.Max(worstAbsolute, error);
            // Scale the error back to what a one-raw-unit function would show.
            tan.Add(0, (result / RAW - reference) / (1 + reference * reference), $"raw {raw}");
        }
        output.WriteLine($"Tan: worst absolute error {worstAbsolute:F4} raw for |angle| <= π/2 − 0.01");
        tan.Report(output, 1.0);
        Assert.Equal(Fixed64.Zero, FixedMath.Tan(Fixed64.Zero));
        Assert.Equal(-FixedMath.Tan(Fixed64.FromRaw(1000)), FixedMath.Tan(Fixed64.FromRaw(-1000)));
    }

    [Fact]
    public void Arc_sine_and_arc_cosine_stay_within_one_raw_unit_at_every_raw_input()
    {
        var asin = new WorstError("Asin");
        var acos = new WorstError("Acos");
        // Covers the whole domain from −1 to 1 in raw steps.
        for (long raw = -65536; raw <= 65536; raw++)
        {
            double x = raw / RAW;
            asin.Add(FixedMath.Asin(Fixed64.FromRaw(raw)).RawValue, System.Math.Asin(x), $"raw {raw}");
            acos.Add(FixedMath.Acos(Fixed64.FromRaw(raw)).RawValue, System.Math.Acos(x), $"raw {raw}");
        }
        asin.Report(output, 1.0);
        acos.Report(output, 1.0);
    }

    /// <summary>
    /// Inputs outside [−1, 1] give the results for the nearer end, even one raw unit beyond: acos
    /// is 0 or π (205887), asin is π/2 or −π/2 (102944).
    /// </summary>
    [Theory]
    [InlineData(65537, 0, 102944)]
    [InlineData(long.MaxValue, 0, 102944)]
    [InlineData(-65537, 205887, -102944)]
    [InlineData(long.MinValue, 205887, -102944)]
    public void Arc_sine_and_arc_cosine_clamp_inputs_beyond_one(long raw, long expectedAcos, long expectedAsin)
    {
        Assert.Equal(expectedAcos, FixedMath.Acos(Fixed64.FromRaw(raw)).RawValue);
        Assert.Equal(expectedAsin, FixedMath.Asin(Fixed64.FromRaw(raw)).RawValue);
    }

    [Fact]
    public void Arc_tangent_stays_within_one_raw_unit_at_every_raw_input_up_to_sixteen_and_far_out()
    {
        var atan = new WorstError("Atan");
        for (long raw = -16 * 65536; raw <= 16 * 65536; raw++)
        {
            atan.Add(FixedMath.Atan(Fixed64.FromRaw(raw)).RawValue, System.Math.Atan(raw / RAW), $"raw {raw}");
        }
        var rng = RngSession.FromSeed(23);
        for (int i = 0; i < 20000; i++)
        {
            long raw = RandomRaw(ref rng);
            // Plain double division is enough here, unlike for sine: where raw exceeds 2^53 the
            // arc tangent is so flat that the lost bits do not show.
            atan.Add(FixedMath.Atan(Fixed64.FromRaw(raw)).RawValue, System.Math.Atan(raw / RAW), $"raw {raw}");
        }
        atan.Report(output, 1.0);
    }

    [Fact]
    public void Two_argument_arc_tangent_stays_within_one_raw_unit_on_a_dense_grid_and_on_circles_of_every_scale()
    {
        var atan2 = new WorstError("Atan2");
        for (long y = -300; y <= 300; y++)
        {
            for (long x = -300; x <= 300; x++)
            {
                // The origin has no angle to compare against; its result is fixed at 0 in the axes
                // test.
                if (x == 0 && y == 0)
                {
                    continue;
                }
                // The angle depends on the ratio of y to x, so the raw values go to the reference
                // without scaling.
                atan2.Add(FixedMath.Atan2(Fixed64.FromRaw(y), Fixed64.FromRaw(x)).RawValue, System.Math.Atan2(y, x), $"({x}, {y}) raw");
            }
        }
        // Radii grow from 2^8 to 2^62, the last still leaving both components within a long.
        for (int bits = 8; bits <= 62; bits += 2)
        {
            double radius = System.Math.Pow(2, bits);
            for (int step = 0; step < 20000; step++)
            {
                double theta = 2 * System.Math.PI * step / 20000 - System.Math.PI;
                long x = (long)(radius * System.Math.Cos(theta));
                long y = (long)(radius * System.Math.Sin(theta));
                // The reference uses the truncated x and y rather than theta, so the error of
                // placing the point on the grid is not charged to Atan2.
                atan2.Add(FixedMath.Atan2(Fixed64.FromRaw(y), Fixed64.FromRaw(x)).RawValue, System.Math.Atan2(y, x), $"({x}, {y}) raw");
            }
        }
        // Negating long.MinValue overflows a long, so these pairs test the quadrant handling at
        // its limits.
        foreach ((long x, long y) in new[] { (long.MinValue, 0L), (long.MinValue, long.MinValue), (0L, long.MinValue), (long.MaxValue, long.MinValue) })
        {
            atan2.Add(FixedMath.Atan2(Fixed64.FromRaw(y), Fixed64.FromRaw(x)).RawValue, System.Math.Atan2(y, x), $"({x}, {y}) raw");
        }
        atan2.Report(output, 1.0);
    }

    /// <summary>
    /// Arguments are y first, then x. The negative x axis gives +π, not −π, and the origin gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 102944)]
    [InlineData(0, -1, 205887)]
    [InlineData(-1, 0, -102944)]
    public void Two_argument_arc_tangent_on_the_axes(long y, long x, long expectedRaw)
    {
        Assert.Equal(expectedRaw, FixedMath.Atan2(Fixed64.FromRaw(y), Fixed64.FromRaw(x)).RawValue);
    }

    [Fact]
    public void Degree_and_radian_conversions_round_to_nearest()
    {
        // The references are exact rationals in big integers: a double would lose the last raw
        // units of the large values. The factors carry 56 to 62 bits, so the largest inputs
        // here may stray an eighth of a raw unit past the rounding point.
        double worstRadians = 0;
        double worstDegrees = 0;
        var rng = RngSession.FromSeed(24);
        // Both this and Pi carry the factor 2^256, which cancels in the quotients below.
        var degreesPerHalfTurn = (System.Numerics.BigInteger)180 << HighPrecision.PI_BITS;
        for (int i = 0; i < 20000; i++)
        {
            // The extra shift keeps raw within 2^54, so that the result in degrees, 57.3 times
            // larger, still fits in a long.
            long raw = RandomRaw(ref rng) >> 9;
            System.Numerics.BigInteger radians = FixedMath.ToRadians(Fixed64.FromRaw(raw)).RawValue;
            System.Numerics.BigInteger degrees = FixedMath.ToDegrees(Fixed64.FromRaw(raw)).RawValue;
            // Errors scaled by 2^20 so that a fraction of a raw unit shows.
            var radiansError = System.Numerics.BigInteger.Abs((radians << 20) - ((System.Numerics.BigInteger)raw * HighPrecision.Pi << 20) / degreesPerHalfTurn);
            var degreesError = System.Numerics.BigInteger.Abs((degrees << 20) - ((System.Numerics.BigInteger)raw * degreesPerHalfTurn << 20) / HighPrecision.Pi);
            worstRadians = System.Math.Max(worstRadians, (double)radiansError / (1 << 20));
            worstDegrees = System.Math.Max(worstDegrees, (double)degreesError / (1 << 20));
        }
        output.WriteLine($"ToRadians: worst error {worstRadians:F4} raw; ToDegrees: worst error {worstDegrees:F4} raw");
        // Half a raw unit is the limit of rounding to nearest; the added eighth is the allowance
        // for the rounded factors.
        Assert.True(worstRadians <= 0.5 + 1.0 / 8, $"ToRadians strays {worstRadians} raw");
        Assert.True(worstDegrees <= 0.5 + 1.0 / 8, $"ToDegrees strays {worstDegrees} raw");
        Assert.Equal(Fixed64.Pi, FixedMath.ToRadians(Fixed64.FromInt(180)));
        Assert.Equal(Fixed64.Rad2Deg, FixedMath.ToDegrees(Fixed64.One));
        Assert.Equal(-Fixed64.Rad2Deg, FixedMath.ToDegrees(Fixed64.MinusOne));
        // 100 degrees are 1.7453293 rad, raw 114381.9 → 114382; the product with the rounded
        // constant Deg2Rad (raw 1144) would give 114400.
        Assert.Equal(114382, FixedMath.ToRadians(Fixed64.FromInt(100)).RawValue);
    }
}
