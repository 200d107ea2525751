/*
 * Checks the integer square root, its lookup table and the fixed-point root built on the same
 * floor rule. References come from HighPrecision.FloorSqrt in big integers, from a root counted
 * upward, or from squares whose root is known beforehand. Small values are tested exhaustively;
 * larger ones are tested at perfect squares, at the middle of the table's intervals and at random.
 * The random generators start from fixed seeds, so a failure repeats on the next run.
 */
using System.Numerics;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Tests.Math;

public class SquareRootTests
{
    [Fact]
    public void Every_entry_of_the_root_table_is_the_floor_root_of_its_grid_point()
    {
        uint[] roots = IntegerSqrt.Roots;
        // Grid points run from 256 · 2^54 = 2^62 to 1024 · 2^54 = 2^64, both ends included, which
        // makes 768 intervals and 769 entries.
        Assert.Equal(769, roots.Length);
        for (int i = 0; i < roots.Length; i++)
        {
            var exact = HighPrecision.FloorSqrt((BigInteger)(i + 256) << 54);
            // The root of the last grid point is 2^32, one too large for a uint, so that entry is
            // capped at uint.MaxValue.
            Assert.Equal(BigInteger.Min(exact, uint.MaxValue), (BigInteger)roots[i]);
        }
    }

    [Fact]
    public void Integer_root_is_exact_for_every_value_below_2_to_the_22()
    {
        uint root = 0;
        for (ulong n = 0; n < 1UL << 22; n++)
        {
            // Since n grows by one, the root can be carried along and raised when the next square
            // is reached. The cast widens the product to 64 bits.
            while ((ulong)(root + 1) * (root + 1) <= n)
            {
                root++;
            }
            if (IntegerSqrt.Floor(n) != root)
            {
                Assert.Fail($"floor(sqrt({n})) is {root}, got {IntegerSqrt.Floor(n)}");
            }
        }
    }

    [Fact]
    public void Integer_root_is_exact_around_every_perfect_square_and_at_the_top()
    {
        // Perfect squares and their neighbours are where an off-by-one shows.
        for (int bits = 11; bits <= 32; bits++)
        {
            // Covers three roots either side of each power of two from 2^10 to 2^31, where the bit
            // length of the square changes.
            for (ulong r = (1UL << (bits - 1)) - 3; r <= (1UL << (bits - 1)) + 3; r++)
            {
                CheckAroundSquare(r);
            }
        }
        var rng = RngSession.FromSeed(3);
        for (int i = 0; i < 20000; i++)
        {
            CheckAroundSquare(rng.NextUInt());
        }
        Assert.Equal(uint.MaxValue, IntegerSqrt.Floor(ulong.MaxValue));
    }

    [Fact]
    public void Integer_root_is_exact_where_each_table_interval_starts_farthest_below_the_root()
    {
        // The interpolated start is lowest in the middle of an interval; there the one-step
        // correction is furthest from the root, and a square just below or above shows an
        // off-by-one either way.
        for (int i = 0; i < IntegerSqrt.Roots.Length - 1; i++)
        {
            ulong middle = ((ulong)(i + 256) << 54) + (1UL << 53);
            ulong r = (ulong)HighPrecision.FloorSqrt(middle);
            CheckAroundSquare(r);
            // The middle lies between r² and (r + 1)², so both neighbouring squares are tried.
            CheckAroundSquare(r + 1);
            Assert.Equal(r, IntegerSqrt.Floor(middle));
        }
    }

    /// <summary>
    /// Expects r at r² and just above it, and r − 1 just below: for r = 3, the values 9 and 10 give
    /// 3 while 8 gives 2. The root must fit in 32 bits, or r * r would wrap.
    /// </summary>
    private static void CheckAroundSquare(ulong r)
    {
        ulong square = r * r;
        Assert.Equal(r, IntegerSqrt.Floor(square));
        if (square > 0)
        {
            Assert.Equal(r - 1, IntegerSqrt.Floor(square - 1));
        }
        if (square < ulong.MaxValue)
        {
            Assert.Equal(r, IntegerSqrt.Floor(square + 1));
        }
    }

    [Fact]
    public void Integer_root_matches_a_big_integer_reference_for_random_64_and_128_bit_values()
    {
        var rng = RngSession.FromSeed(5);
        for (int i = 0; i < 20000; i++)
        {
            // The random shift spreads the values over many bit lengths; unshifted draws would
            // nearly all be close to 64 bits long.
            ulong n = (((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> rng.Next(0, 64);
            Assert.Equal((ulong)HighPrecision.FloorSqrt(n), IntegerSqrt.Floor(n));
            UInt128 wide = ((UInt128)(((ulong)rng.NextUInt() << 32) | rng.NextUInt()) << 64 | n) >> rng.Next(0, 64);
            Assert.Equal((ulong)HighPrecision.FloorSqrt((BigInteger)wide), IntegerSqrt.Floor(wide));
        }
        Assert.Equal(ulong.MaxValue, IntegerSqrt.Floor(UInt128.MaxValue));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(65536, 65536)]
    [InlineData(4 * 65536, 2 * 65536)]
    // sqrt(2) = 1.41421356 → raw 92681.9 → floor 92681.
    [InlineData(2 * 65536, 92681)]
    // sqrt(1 raw) = sqrt(2^-16) = 2^-8 = raw 256.
    [InlineData(1, 256)]
    [InlineData(2, 362)]
    // Raw values at and beyond 2^48 shift past 64 bits.
    [InlineData(1L << 48, 1L << 32)]
    [InlineData(long.MaxValue, 777472127993)]
    public void Sqrt_is_the_floor_root_of_the_raw_value_shifted_left_by_16(long raw, long expected)
    {
        // A raw value is v · 2^16, so the raw root √v · 2^16 equals √(raw · 2^16).
        Assert.Equal(expected, FixedMath.Sqrt(Fixed64.FromRaw(raw)).RawValue);
    }

    [Fact]
    public void Sqrt_matches_the_definition_over_the_whole_range()
    {
        var rng = RngSession.FromSeed(9);
        for (int i = 0; i < 20000; i++)
        {
            // The unsigned shift by one clears the top bit before the cast, so raw is not negative
            // and Sqrt does not throw.
            long raw = (long)((((ulong)rng.NextUInt() << 32) | rng.NextUInt()) >> 1) >> rng.Next(0, 63);
            var expected = (long)HighPrecision.FloorSqrt((BigInteger)raw << 16);
            Assert.Equal(expected, FixedMath.Sqrt(Fixed64.FromRaw(raw)).RawValue);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-65536)]
    [InlineData(long.MinValue)]
    public void Sqrt_of_a_negative_value_throws(long raw)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedMath.Sqrt(Fixed64.FromRaw(raw)));
    }
}
