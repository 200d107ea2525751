/*
 * Pins down Fixed64 arithmetic on its raw form, a 64-bit integer holding the number times 65536.
 * Multiplication floors and division truncates toward zero, so the two round negative results
 * differently. Hand-picked rows fix single cases, and loops over edge values and seeded random
 * numbers compare MultiplyRaw and DivideRaw with the same formula in Int128. Conversions,
 * constants and exact text output follow.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class Fixed64ArithmeticTests
{
    /// <summary>
    /// In the last row the product is −(2^70 + 2^40 + 2^30 + 1). Shifted by 16 that is −(2^54 +
    /// 2^24 + 2^14) and a small remainder, which flooring turns into one more step down:
    /// −18014398526275585.
    /// </summary>
    [Theory]
    // 0.5 × 0.5 = 0.25 exactly.
    [InlineData(32768, 32768, 16384)]
    // 1 raw × 0.5: 0.5 raw floors to 0.
    [InlineData(1, 32768, 0)]
    // −1 raw × 0.5: −0.5 raw floors toward −∞ to −1 (truncation would give 0).
    [InlineData(-1, 32768, -1)]
    [InlineData(32768, -1, -1)]
    // −1.5 raw-ish: −3 × 0.5 = −1.5 raw → −2.
    [InlineData(-3, 32768, -2)]
    [InlineData(-1, -32768, 0)]
    // Near 2^40 the raw product is near 2^80: it must not wrap in 64 bits.
    [InlineData(1L << 40, 1L << 30, 1L << 54)]
    [InlineData(-((1L << 40) + 1), (1L << 30) + 1, -18014398526275585)]
    public void Product_is_raw_product_shifted_right_with_floor_rounding(long a, long b, long expected)
    {
        Assert.Equal(expected, (Fixed64.FromRaw(a) * Fixed64.FromRaw(b)).RawValue);
    }

    [Fact]
    public void Large_products_keep_all_128_bits_before_the_shift()
    {
        long a = (1L << 40) + 12345;
        long b = -((1L << 39) + 777);
        var expected = (long)(((System.Int128)a * b) >> 16);
        Assert.Equal(expected, Fixed64.MultiplyRaw(a, b));
        // 2^20 × 2^20 as numbers: raw 2^36 each, product 2^40 as a number, raw 2^56.
        Assert.Equal(1L << 56, (Fixed64.FromRaw(1L << 36) * Fixed64.FromRaw(1L << 36)).RawValue);
    }

    [Fact]
    public void Products_agree_with_the_128_bit_definition_on_both_sides_of_the_32_bit_fast_path()
    {
        // The values sit just inside and just outside the int and uint limits, where a fast path
        // could switch. Results too big for 64 bits count too: long.MinValue squared is 2^126, the
        // shift leaves 2^110, and the cast keeps the low 64 bits, which are 0.
        long[] edges = [0, 1, -1, int.MaxValue, (long)int.MaxValue + 1, int.MinValue, (long)int.MinValue - 1,
            uint.MaxValue, -(long)uint.MaxValue, 1L << 40, -(1L << 40), long.MaxValue, long.MinValue];
        foreach (long a in edges)
        {
            foreach (long b in edges)
            {
                Assert.Equal((long)(((System.Int128)a * b) >> 16), Fixed64.MultiplyRaw(a, b));
            }
        }
        var rng = Deterministic.Random.RngSession.FromSeed(8);
        for (int i = 0; i < 20000; i++)
        {
            // Two 32-bit draws form a 64-bit pattern. The cast binds before the shift, so the
            // shift keeps the sign, and its random length yields both tiny and huge operands.
            long a = (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 63);
            long b = (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 63);
            Assert.Equal((long)(((System.Int128)a * b) >> 16), Fixed64.MultiplyRaw(a, b));
        }
    }

    /// <summary>
    /// The last row reduces to (2^50 + 1) / −7 = −160842843834660.7, which truncation brings to
    /// −160842843834660; flooring would give one less.
    /// </summary>
    [Theory]
    // 1 / 3 = 21845.33 raw → 21845; −1 / 3 → −21845 (truncated toward zero, not floored to −21846).
    [InlineData(65536, 196608, 21845)]
    [InlineData(-65536, 196608, -21845)]
    [InlineData(65536, -196608, -21845)]
    [InlineData(-65536, -196608, 21845)]
    // −1 raw / 2: −0.5 raw → 0.
    [InlineData(-1, 131072, 0)]
    // Dividends at and beyond 2^47 take the 128-bit path and must round the same way.
    [InlineData(1L << 47, 3 << 16, 46912496118442)]
    [InlineData(-(1L << 47), 3 << 16, -46912496118442)]
    [InlineData((1L << 50) + 1, -(7L << 16), -160842843834660)]
    public void Quotient_is_shifted_dividend_over_divisor_truncated_toward_zero(long a, long b, long expected)
    {
        Assert.Equal(expected, (Fixed64.FromRaw(a) / Fixed64.FromRaw(b)).RawValue);
    }

    [Fact]
    public void Wide_and_narrow_division_agree_with_the_128_bit_definition()
    {
        var rng = Deterministic.Random.RngSession.FromSeed(7);
        for (int i = 0; i < 20000; i++)
        {
            long a = (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 40);
            // The longer shift favours small divisors and can produce 0, which the loop skips
            // because the reference division would throw.
            long b = (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(20, 63);
            if (b == 0)
            {
                continue;
            }
            var expected = (long)(((System.Int128)a << 16) / b);
            Assert.Equal(expected, Fixed64.DivideRaw(a, b));
        }
    }

    /// <summary>
    /// Dividends below and above 2^47 make sure that both division paths throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1L << 50)]
    [InlineData(-(1L << 50))]
    public void Division_by_zero_throws(long dividend)
    {
        Assert.Throws<DivideByZeroException>(() => Fixed64.FromRaw(dividend) / Fixed64.Zero);
    }

    [Fact]
    public void Integers_convert_by_shifts_of_sixteen()
    {
        Assert.Equal(3L << 16, Fixed64.FromInt(3).RawValue);
        Assert.Equal(-5L << 16, Fixed64.FromInt(-5).RawValue);
        // Raw −65537 is slightly below −1, and the integer part floors to −2. Raw 98305 is
        // slightly above 1.5 and gives 1.
        Assert.Equal(-2, Fixed64.FromRaw(-65537).IntegerPart);
        Assert.Equal(1, Fixed64.FromRaw(65537 + 32768).AsInt);
    }

    [Fact]
    public void Constants_have_their_documented_raw_values()
    {
        Assert.Equal(65536, Fixed64.One.RawValue);
        Assert.Equal(32768, Fixed64.Half.RawValue);
        Assert.Equal((long)HighPrecision.PiScaled(16), Fixed64.Pi.RawValue);
        // Twice pi at 16 fraction bits equals pi at 17, and half of pi equals pi at 15, so each
        // constant is rounded from the precise value and not from the rounded Pi.
        Assert.Equal((long)HighPrecision.PiScaled(17), Fixed64.PiTimes2.RawValue);
        Assert.Equal((long)HighPrecision.PiScaled(15), Fixed64.PiOver2.RawValue);
        Assert.Equal(3754936, Fixed64.Rad2Deg.RawValue);
        Assert.Equal(1144, Fixed64.Deg2Rad.RawValue);
    }

    /// <summary>
    /// One raw step is 1/65536, which needs sixteen decimals to write exactly. long.MinValue is a
    /// case of its own because its magnitude does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(65536, "1")]
    [InlineData(-32768, "-0.5")]
    [InlineData(1, "0.0000152587890625")]
    [InlineData(-1, "-0.0000152587890625")]
    [InlineData(long.MinValue, "-140737488355328")]
    [InlineData(long.MaxValue, "140737488355327.9999847412109375")]
    public void ToString_writes_the_exact_decimal_value(long raw, string expected)
    {
        Assert.Equal(expected, Fixed64.FromRaw(raw).ToString());
    }
}
