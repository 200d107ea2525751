/*
 * Specifies which decimal texts Fixed64 accepts and how they round to a raw value. Parse and
 * TryParse are checked side by side: where Parse throws, TryParse must return false. Malformed
 * text gives FormatException, a well-formed number out of range gives OverflowException, and null
 * gives ArgumentNullException. Two loops then test the round trip through ToString and compare
 * short decimals with integer arithmetic.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Tests.Math;

public class Fixed64ParsingTests
{
    /// <summary>
    /// The tie 0.00002288818359375 is 1.5 raw and goes to 2, while its negative goes to −2. Digits
    /// far behind the point still decide: a tail just under half a step gives 0, and one just over
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("3", 3 * 65536)]
    [InlineData("1.5", 98304)]
    [InlineData("-0.25", -16384)]
    [InlineData("+2", 131072)]
    [InlineData("-0", 0)]
    [InlineData("007.50", 491520)]
    // 0.1 × 65536 = 6553.6 → 6554 (nearest).
    [InlineData("0.1", 6554)]
    [InlineData("-0.1", -6554)]
    // 0.00001 × 65536 = 0.65536 → 1; 0.000007 × 65536 = 0.458752 → 0.
    [InlineData("0.00001", 1)]
    [InlineData("0.000007", 0)]
    // Exact ties (k + 1/2 raw, that is odd multiples of 2^-17) round away from zero.
    [InlineData("0.00000762939453125", 1)]
    [InlineData("-0.00000762939453125", -1)]
    [InlineData("0.00002288818359375", 2)]
    [InlineData("-0.00002288818359375", -2)]
    // Just below a tie rounds down, even with many digits after the eighteenth.
    [InlineData("0.0000076293945312499999999999", 0)]
    [InlineData("0.0000076293945312500000000001", 1)]
    // A fraction that rounds up to a whole carries into the integer part.
    [InlineData("0.99999999", 65536)]
    [InlineData("-1.999999999", -131072)]
    [InlineData("57.2957763671875", 3754936)]
    [InlineData("140737488355327.9999847412109375", long.MaxValue)]
    [InlineData("-140737488355328", long.MinValue)]
    public void Parses_decimal_text_rounding_to_the_nearest_raw_value_ties_away_from_zero(string text, long expectedRaw)
    {
        Assert.Equal(expectedRaw, Fixed64.Parse(text).RawValue);
        Assert.True(Fixed64.TryParse(text, out Fixed64 value));
        Assert.Equal(expectedRaw, value.RawValue);
    }

    /// <summary>
    /// A digit is needed on both sides of the point, and spaces, exponents and separators are
    /// refused. The Arabic-Indic digit is there because char.IsDigit accepts it, so a parser
    /// relying on that method would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("+")]
    [InlineData(".5")]
    [InlineData("1.")]
    [InlineData("1..5")]
    [InlineData("1.5.")]
    [InlineData(" 1")]
    [InlineData("1 ")]
    [InlineData("1e3")]
    [InlineData("1,5")]
    [InlineData("--1")]
    [InlineData("0x10")]
    [InlineData("١")]
    [InlineData("NaN")]
    public void Rejects_text_that_is_not_a_plain_decimal(string text)
    {
        var error = Assert.Throws<FormatException>(() => Fixed64.Parse(text));
        Assert.Contains($"\"{text}\"", error.Message);
        Assert.False(Fixed64.TryParse(text, out _));
    }

    /// <summary>
    /// The range is checked after rounding: 140737488355327.99999999 is below 2^47 but rounds up to
    /// it, and −140737488355328.00001 rounds to one step under the minimum.
    /// </summary>
    [Theory]
    [InlineData("140737488355328")]
    [InlineData("140737488355327.99999999")]
    [InlineData("-140737488355328.00001")]
    [InlineData("99999999999999999999999999")]
    [InlineData("-99999999999999999999999999.5")]
    public void Rejects_values_outside_the_range(string text)
    {
        Assert.Throws<OverflowException>(() => Fixed64.Parse(text));
        Assert.False(Fixed64.TryParse(text, out _));
    }

    [Fact]
    public void Null_text_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => Fixed64.Parse((string)null!));
    }

    [Fact]
    public void Every_exact_decimal_text_parses_back_to_its_raw_value()
    {
        var rng = RngSession.FromSeed(11);
        for (int i = 0; i < 20000; i++)
        {
            // The random shift mixes short and long values, and ToString is exact, so no rounding
            // may occur on the way back.
            long raw = (long)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 63);
            Assert.Equal(raw, Fixed64.Parse(Fixed64.FromRaw(raw).ToString()).RawValue);
        }
    }

    [Fact]
    public void Short_decimals_round_like_an_exact_rational_reference()
    {
        // Every number with four fraction digits between −3 and 3: raw = round(n · 65536 / 10^4),
        // ties away from zero, computed independently in 64-bit integers.
        for (int n = -30000; n <= 30000; n++)
        {
            int magnitude = System.Math.Abs(n);
            // The sign is written separately because integer division of −5000 by 10000 gives 0
            // and would lose it.
            string text = (n < 0 ? "-" : "") + (magnitude / 10000) + "." + (magnitude % 10000).ToString("D4");
            // Adding half the divisor before dividing rounds to nearest. For 0.0001 that is
            // (131072 + 10000) / 20000 = 7, from an exact 6.5536.
            long expectedMagnitude = (magnitude * 65536L * 2 + 10000) / 20000;
            Assert.Equal(n < 0 ? -expectedMagnitude : expectedMagnitude, Fixed64.Parse(text).RawValue);
        }
    }
}
