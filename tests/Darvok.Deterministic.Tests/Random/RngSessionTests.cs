/*
 * Pins the exact output of RngSession, so that a given seed produces the same numbers wherever the
 * simulation runs. Expected values come from a reference generator or are worked out from its
 * first outputs. Most tests also care how many outputs a draw consumes: they advance a fresh
 * Reference() by hand and compare whole generators, since one draw too many or too few would shift
 * all later results.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Tests.Random;

public class RngSessionTests
{
    // The reference demo's generator: pcg32_srandom_r(&rng, 42, 54).
    private static RngSession Reference() => new(42, 54);

    [Fact]
    public void Raw_output_matches_the_published_reference_sequence()
    {
        RngSession rng = Reference();
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        foreach (uint value in expected)
        {
            Assert.Equal(value, rng.NextUInt());
        }
    }

    [Fact]
    public void Bounded_draws_match_the_reference_coin_flips_and_dice_rolls()
    {
        // The reference demo's first round continues with 65 coin flips and 33 rolls of a die,
        // drawn with the same rejection rule.
        RngSession rng = Reference();
        // Skips the six raw outputs that the previous test checks; the flips continue from there.
        for (int i = 0; i < 6; i++)
        {
            rng.NextUInt();
        }
        var coins = new System.Text.StringBuilder();
        for (int i = 0; i < 65; i++)
        {
            // The upper bound is excluded, so this yields 0 or 1, and Next(1, 7) below yields 1 to
            // 6.
            coins.Append(rng.Next(0, 2) == 1 ? 'H' : 'T');
        }
        Assert.Equal("HHTTTHTHHHTHTTTHHHHHTTTHHHTHTHTHTTHTTTHHHHHHTTTTHHTTTTTHTTTTTTTHT", coins.ToString());
        var rolls = new List<int>();
        for (int i = 0; i < 33; i++)
        {
            rolls.Add(rng.Next(1, 7));
        }
        Assert.Equal("3 4 1 1 2 2 3 2 4 3 2 4 3 3 5 2 3 1 3 1 5 1 4 1 5 6 4 6 6 2 6 3 3", string.Join(' ', rolls));
    }

    [Fact]
    public void Seeding_follows_the_reference_procedure()
    {
        RngSession rng = Reference();
        Assert.Equal((54UL << 1) | 1, rng.Inc);
        // state = 0; step; state += 42; step.
        ulong state = 0;
        // The first step from zero leaves just the increment, 54 * 2 + 1 = 109, and adding 42
        // makes 151. The second step then spreads the seed over the state.
        state = unchecked(state * RngSession.MULTIPLIER + rng.Inc) + 42;
        state = unchecked(state * RngSession.MULTIPLIER + rng.Inc);
        Assert.Equal(state, rng.State);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_seed_gives_the_generator_of_its_unsigned_value_on_the_fixed_stream(int seed)
    {
        RngSession rng = RngSession.FromSeed(seed);
        // The seed is reinterpreted, not sign-extended: -1 becomes 4294967295. The literal below
        // pins the stream constant, since changing it would change the sequence of each seed.
        Assert.Equal(new RngSession((uint)seed, RngSession.SEED_STREAM), rng);
        Assert.Equal(0xda3e39cb94b95bdbUL, rng.Inc);
        Assert.Equal(1UL, rng.Inc & 1);
    }

    [Fact]
    public void Different_seeds_give_different_sequences_and_equal_seeds_equal_ones()
    {
        RngSession a = RngSession.FromSeed(1234);
        RngSession b = RngSession.FromSeed(1234);
        RngSession c = RngSession.FromSeed(1235);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }
        // A fresh generator is needed because a and b are 100 draws ahead, while c has not drawn
        // yet.
        Assert.NotEqual(RngSession.FromSeed(1234).NextUInt(), c.NextUInt());
    }

    /// <summary>
    /// The first output is 2707161783. For 0 to 6 it gives 2707161783 mod 6 = 3, and for -10 to 10
    /// it gives 2707161783 mod 20 = 3, plus -10, hence -7. A range of one value still costs a draw,
    /// whereas equal bounds cost none.
    /// </summary>
    [Theory]
    // Results and draws counted from the reference generator, whose first output is 0xa15c02b7.
    [InlineData(0, 6, 3, 1)]
    [InlineData(6, 0, 3, 1)]
    [InlineData(5, 5, 5, 0)]
    [InlineData(-10, 10, -7, 1)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(100, 1000, 583, 1)]
    [InlineData(int.MinValue, int.MaxValue, 559678135, 1)]
    [InlineData(int.MaxValue, int.MinValue, 559678135, 1)]
    [InlineData(0, int.MaxValue, 559678136, 1)]
    [InlineData(int.MinValue, 1, -1587805514, 1)]
    public void Bounded_draw_orders_the_bounds_excludes_the_upper_one_and_returns_equal_bounds_without_drawing(
        int min, int max, int expected, int draws)
    {
        RngSession rng = Reference();
        Assert.Equal(expected, rng.Next(min, max));
        RngSession afterDraws = Reference();
        for (int i = 0; i < draws; i++)
        {
            afterDraws.NextUInt();
        }
        Assert.Equal(afterDraws, rng);
    }

    [Fact]
    public void Bounded_draw_rejects_outputs_below_the_threshold()
    {
        // Bound 2^31 + 1 has threshold (2^32 − bound) mod bound = 2^31 − 1. The second reference
        // output, 0x7b47f409, lies below it and is drawn again; the third, 0xba1d3330, is taken:
        // 3122475824 mod 2147483649 = 974992175, plus the lower bound −2^31.
        RngSession rng = Reference();
        rng.NextUInt();
        Assert.Equal(-1172491473, rng.Next(int.MinValue, 1));
        // Three outputs are gone: one taken by hand, one rejected and one used.
        RngSession afterThree = Reference();
        afterThree.NextUInt();
        afterThree.NextUInt();
        afterThree.NextUInt();
        Assert.Equal(afterThree, rng);
    }

    [Fact]
    public void Full_range_draw_rejects_only_zero()
    {
        // Bound 2^32 − 1 has threshold 1: the only rejected output is 0.
        RngSession rng = Reference();
        RngSession copy = rng;
        int value = rng.Next(int.MinValue, int.MaxValue);
        // The cast and the sum both wrap on purpose: 2707161783 becomes -1587805513, and adding
        // int.MinValue wraps to 559678135, the same as subtracting 2^31 from the output.
        Assert.Equal(unchecked(int.MinValue + (int)(copy.NextUInt() % uint.MaxValue)), value);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Bounded_draws_stay_inside_and_reach_every_value_of_a_small_range(int min, int max)
    {
        // The fixed seed makes the result repeatable, so reaching every value is not left to
        // chance from run to run.
        RngSession rng = RngSession.FromSeed(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = rng.Next(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Fixed_draw_takes_the_top_sixteen_bits_as_the_fraction()
    {
        RngSession rng = Reference();
        // Shifting out the low 16 bits leaves a raw value below 65536, so the result lies from 0
        // up to but not including 1; here 41308 / 65536 is about 0.63.
        Assert.Equal(0xa15c, rng.NextFixed().RawValue);
        Assert.Equal(0x7b47, rng.NextFixed().RawValue);
    }

    /// <summary>
    /// The rows cover reversed bounds, a distance above 32 bits and the full range, whose distance
    /// of 2^64 - 1 does not fit a signed long.
    /// </summary>
    [Theory]
    [InlineData(0, 65536)]
    [InlineData(-65536, 65536)]
    [InlineData(65536, -65536)]
    [InlineData(-1000L << 16, 1000000L << 16)]
    [InlineData(long.MinValue, long.MaxValue)]
    public void Fixed_range_draw_stays_inside_the_raw_bounds(long a, long b)
    {
        RngSession rng = RngSession.FromSeed(5);
        long low = System.Math.Min(a, b);
        long high = System.Math.Max(a, b);
        for (int i = 0; i < 2000; i++)
        {
            long raw = rng.Next(Fixed64.FromRaw(a), Fixed64.FromRaw(b)).RawValue;
            Assert.InRange(raw, low, high - 1);
        }
    }

    [Fact]
    public void Fixed_range_draw_uses_one_output_for_narrow_ranges_and_two_for_wide_ones()
    {
        RngSession narrow = Reference();
        // Raw distance 65536: the first output modulo 65536 is its low half, 0x02b7.
        Assert.Equal(0x02b7, narrow.Next(Fixed64.Zero, Fixed64.One).RawValue);
        RngSession afterOne = Reference();
        afterOne.NextUInt();
        Assert.Equal(afterOne, narrow);

        RngSession equal = Reference();
        Assert.Equal(Fixed64.One, equal.Next(Fixed64.One, Fixed64.One));
        Assert.Equal(Reference(), equal);

        // Raw distance 2^40: the 64-bit draw 0xa15c02b7_7b47f409 modulo 2^40 is its low 40 bits, 0xb77b47f409.
        RngSession wide = Reference();
        // The first output forms the upper half. With the halves swapped the result would be
        // 0x09a15c02b7.
        Assert.Equal(0xb77b47f409L, wide.Next(Fixed64.Zero, Fixed64.FromRaw(1L << 40)).RawValue);
    }

    [Fact]
    public void A_copy_draws_on_its_own()
    {
        RngSession original = Reference();
        // Assignment copies the state, so passing a generator by value and drawing from it leaves
        // the caller's unchanged.
        RngSession copy = original;
        copy.NextUInt();
        Assert.Equal(Reference(), original);
        Assert.NotEqual(original, copy);
    }
}
