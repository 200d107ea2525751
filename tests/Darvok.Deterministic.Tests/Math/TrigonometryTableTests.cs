/*
 * Checks the shipped sine table, arc tangent table and pi-derived constants against values
 * computed another way. Table entries, at scale 2^30, are compared with double-precision
 * functions, allowing half a unit of rounding plus a small margin. The scalar constants go through
 * big-integer arithmetic on a long pi, because a double is too coarse for 60 fractional bits and
 * more.
 */
using System.Numerics;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class TrigonometryTableTests
{
    [Fact]
    public void Every_sine_entry_is_the_correctly_rounded_value()
    {
        int[] table = SineTable.Values;
        // One entry more than SIZE, so the full turn has its own entry and index SIZE is valid.
        Assert.Equal(SineTable.SIZE + 1, table.Length);
        for (int i = 0; i <= SineTable.SIZE; i++)
        {
            double exact = System.Math.Sin(2 * System.Math.PI * i / SineTable.SIZE) * (1 << 30);
            // A double sine is good to ~1e-7 of a table unit: the rounding below is unambiguous.
            Assert.True(System.Math.Abs(table[i] - exact) <= 0.5 + 1e-6, $"sine entry {i} is {table[i]}, expected {exact}");
        }
        Assert.Equal(0, table[0]);
        Assert.Equal(1 << 30, table[SineTable.QUARTER]);
        Assert.Equal(0, table[2 * SineTable.QUARTER]);
        Assert.Equal(-(1 << 30), table[3 * SineTable.QUARTER]);
    }

    [Fact]
    public void Every_arc_tangent_entry_is_the_correctly_rounded_value()
    {
        int[] table = ArcTangentTable.Values;
        // The last entry lies one step past a ratio of 1, so entry STEPS still has a neighbour
        // above it.
        Assert.Equal(ArcTangentTable.STEPS + 2, table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            double exact = System.Math.Atan((double)i / ArcTangentTable.STEPS) * (1 << 30);
            Assert.True(System.Math.Abs(table[i] - exact) <= 0.5 + 1e-6, $"arc tangent entry {i} is {table[i]}, expected {exact}");
        }
        // atan(1) = π/4 exactly.
        Assert.Equal((int)HighPrecision.PiScaled(28), table[ArcTangentTable.STEPS]);
    }

    [Fact]
    public void Shipped_constants_match_a_high_precision_pi()
    {
        // The shift drops the low bits, so PI_60 must be pi truncated to 60 fractional bits, not
        // rounded.
        Assert.Equal((BigInteger)SineTable.PI_60, HighPrecision.Pi >> (HighPrecision.PI_BITS - 60));
        Assert.Equal(HighPrecision.PiScaled(29), (BigInteger)FixedMath.HALF_PI_30);
        Assert.Equal(HighPrecision.PiScaled(30), (BigInteger)FixedMath.PI_30);

        // 2^111 / π, the turns per raw angle unit at scale 2^128.
        BigInteger turns = HighPrecision.DivideRounded(BigInteger.One << (111 + HighPrecision.PI_BITS), HighPrecision.Pi);
        // A raw unit is 2^-16 radian, so 2^-16 / 2π turns at scale 2^128 gives 2^111 / π.
        Assert.Equal(turns, ((BigInteger)FixedMath.TURNS_PER_RAW_HIGH << 64) | FixedMath.TURNS_PER_RAW_LOW);

        BigInteger radiansPerDegree = HighPrecision.DivideRounded(HighPrecision.Pi << 62, (BigInteger)180 << HighPrecision.PI_BITS);
        Assert.Equal(radiansPerDegree, (BigInteger)FixedMath.RADIANS_PER_DEGREE_62);
        BigInteger degreesPerRadian = HighPrecision.DivideRounded((BigInteger)180 << (56 + HighPrecision.PI_BITS), HighPrecision.Pi);
        Assert.Equal(degreesPerRadian, (BigInteger)FixedMath.DEGREES_PER_RADIAN_56);
    }
}
