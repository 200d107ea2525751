using System.Numerics;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class VectorLengthTests
{
    /// <summary>
    /// Each component is exactly the truncated quotient of its scaled magnitude by the scaled
    /// length, at every magnitude, and the length handed back with it is the exact floor length.
    /// </summary>
    [Fact]
    public void Normalize_gives_the_exact_truncated_quotient_of_each_scaled_component()
    {
        var random = new System.Random(11);
        for (int i = 0; i < 200_000; i++)
        {
            long[] raw = new long[4];
            int scale = random.Next(0, 64);
            for (int k = 0; k < 4; k++)
            {
                raw[k] = random.Next(4) == 0 ? 0 : (long)(random.NextInt64() >> (63 - System.Math.Max(1, scale - random.Next(8))));
            }
            if (random.Next(50) == 0)
            {
                raw[random.Next(4)] = random.Next(2) == 0 ? long.MinValue : long.MaxValue;
            }
            long a = raw[0], b = raw[1], c = raw[2], d = raw[3];
            VectorLength.Normalize(ref a, ref b, ref c, ref d);
            Assert.Equal(Expected(raw), new[] { a, b, c, d });
            if (raw[3] == 0)
            {
                long x = raw[0], y = raw[1], z = raw[2];
                long length = VectorLength.NormalizeAndMeasure(ref x, ref y, ref z);
                Assert.Equal(new[] { a, b, c }, new[] { x, y, z });
                Assert.Equal(VectorLength.Length(raw[0], raw[1], raw[2]), length);
            }
        }
    }

    [Theory]
    [InlineData(1L << 30, 0, 0, 0)]
    [InlineData((1L << 31) - 1, (1L << 31) - 1, (1L << 31) - 1, (1L << 31) - 1)]
    [InlineData(3, 4, 0, 0)]
    // A lone component scales to the length itself: an exact quotient, which a quotient estimate
    // must not miss by one either way.
    [InlineData(5, 0, 0, 0)]
    [InlineData(0, -7, 0, 0)]
    [InlineData(0, 0, 1L << 40, 0)]
    [InlineData(-1, 1, -1, 1)]
    [InlineData(long.MinValue, long.MinValue, long.MinValue, long.MinValue)]
    [InlineData(long.MaxValue, 1, -1, 0)] // scaled down: the small components vanish to zero
    public void Normalize_is_exact_at_the_edges_of_the_scaled_range(long x, long y, long z, long w)
    {
        long[] raw = { x, y, z, w };
        VectorLength.Normalize(ref x, ref y, ref z, ref w);
        Assert.Equal(Expected(raw), new[] { x, y, z, w });
    }

    // The same scaling as the code under test, then plain big-integer division.
    private static long[] Expected(long[] raw)
    {
        var magnitudes = raw.Select(v => BigInteger.Abs(v)).ToArray();
        var largest = magnitudes.Max();
        if (largest.IsZero)
        {
            return raw.ToArray();
        }
        int bits = (int)largest.GetBitLength();
        int shift = 31 - bits;
        var scaled = magnitudes.Select(m => shift >= 0 ? m << shift : m >> -shift).ToArray();
        var length = HighPrecision.FloorSqrt(scaled.Aggregate(BigInteger.Zero, (sum, m) => sum + m * m));
        return raw.Select((v, k) =>
        {
            long unit = (long)((scaled[k] << 16) / length);
            return v < 0 ? -unit : unit;
        }).ToArray();
    }

    /// <summary>
    /// The comparison without the root answers as the floor length does, for limits at the
    /// length and one either side of it, at every magnitude and across the narrow range's edge.
    /// </summary>
    [Fact]
    public void IsLongerThan_answers_as_the_floor_length_does()
    {
        var random = new System.Random(5);
        for (int i = 0; i < 200_000; i++)
        {
            int scale = random.Next(1, 40);
            long a = random.NextInt64(-(1L << scale), 1L << scale);
            long b = random.NextInt64(-(1L << scale), 1L << scale);
            long c = random.Next(3) == 0 ? 0 : random.NextInt64(-(1L << scale), 1L << scale);
            long length = VectorLength.Length(a, b, c);
            foreach (long limit in new[] { length - 1, length, length + 1, -1, random.NextInt64(0, 1L << 40) })
            {
                Assert.Equal(length > limit, VectorLength.IsLongerThan(a, b, c, limit));
            }
        }
        Assert.Equal(VectorLength.Length(long.MinValue, 0, 0) > 5, VectorLength.IsLongerThan(long.MinValue, 0, 0, 5));
        Assert.False(VectorLength.IsLongerThan((1L << 31) - 1, 0, 0, (1L << 31) - 1));
        Assert.True(VectorLength.IsLongerThan(1L << 31, 0, 0, (1L << 31) - 1));
    }
}
