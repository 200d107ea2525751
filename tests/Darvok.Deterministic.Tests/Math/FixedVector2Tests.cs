/*
 * Pins the arithmetic, lengths, angles and rotation of FixedVector2 to expected raw values, where
 * raw 65536 stands for 1. Two helpers build the inputs: one from decimal text for readable values,
 * one from raw integers where a single unit of rounding decides the result. Lengths and normalized
 * vectors are compared exactly, while signed angles are checked within two raw units or by the
 * sector they fall in. The tests share no state, so their order does not matter.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class FixedVector2Tests
{
    private static FixedVector2 Raw(long x, long y) => new(Fixed64.FromRaw(x), Fixed64.FromRaw(y));

    private static FixedVector2 V(string x, string y) => new(Fixed64.Parse(x), Fixed64.Parse(y));

    [Fact]
    public void Arithmetic_is_component_wise_by_the_fixed_point_rules()
    {
        Assert.Equal(V("4", "-1"), V("1.5", "2") + V("2.5", "-3"));
        Assert.Equal(V("-1", "5"), V("1.5", "2") - V("2.5", "-3"));
        Assert.Equal(V("-1.5", "-2"), -V("1.5", "2"));
        // −1 raw × 0.5 floors to −1 raw in each component; 1 raw × 0.5 floors to 0.
        Assert.Equal(Raw(0, -1), Raw(1, -1) * Fixed64.Half);
        Assert.Equal(Raw(0, -1), Fixed64.Half * Raw(1, -1));
        // Division truncates toward zero: ±1 raw / 2 is 0.
        Assert.Equal(Raw(0, 0), Raw(1, -1) / Fixed64.Two);
        Assert.Equal(V("0.75", "-1"), V("1.5", "-2") / Fixed64.Two);
    }

    [Fact]
    public void Dot_cross_and_squared_length()
    {
        Assert.Equal(Fixed64.Parse("-3"), FixedVector2.Dot(V("1", "2"), V("3", "-3")));
        // b counter-clockwise of a: positive.
        Assert.Equal(Fixed64.One, FixedVector2.Cross(FixedVector2.Right, FixedVector2.Up));
        Assert.Equal(Fixed64.MinusOne, FixedVector2.Cross(FixedVector2.Up, FixedVector2.Right));
        Assert.Equal(Fixed64.FromInt(25), V("3", "4").SqrMagnitude);
        Assert.Equal(Fixed64.FromInt(25), FixedVector2.DistanceSquared(V("1", "1"), V("4", "5")));
    }

    /// <summary>
    /// The last row has length 2^63, one more than a long can hold, so the expected raw value is
    /// that bit pattern read as long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3 << 16, 4 << 16, 5 << 16)]
    [InlineData(-3 << 16, 4 << 16, 5 << 16)]
    // A squared raw unit vanishes in a Fixed64 product, but the length is exact: floor(sqrt(2)) raw.
    [InlineData(1, 1, 1)]
    [InlineData(3, 4, 5)]
    // Components near 2^40 raw square past 64 bits and must not wrap.
    [InlineData(3L << 40, 4L << 40, 5L << 40)]
    [InlineData(long.MinValue, 0, long.MinValue)]
    public void Magnitude_is_the_exact_floor_length_for_small_and_large_vectors(long x, long y, long expectedRaw)
    {
        Assert.Equal(expectedRaw, Raw(x, y).Magnitude.RawValue);
    }

    [Fact]
    public void Distance_is_the_length_of_the_difference()
    {
        Assert.Equal(Fixed64.FromInt(5), FixedVector2.Distance(V("-1", "-1"), V("2", "3")));
    }

    /// <summary>
    /// Components are cut toward zero, not rounded to nearest: (3, 4) has length 5, so 0.6 × 65536
    /// = 39321.6 gives 39321 and 0.8 × 65536 = 52428.8 gives 52428.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 65536, 0)]
    [InlineData(0, -1, 0, -65536)]
    // The one-raw-unit diagonal: √½ = 0.70710678 → raw 46340.95, rounded toward zero.
    [InlineData(1, 1, 46340, 46340)]
    [InlineData(-1, 1, -46340, 46340)]
    [InlineData(3 << 16, 4 << 16, 39321, 52428)]
    [InlineData(3L << 45, -(4L << 45), 39321, -52428)]
    [InlineData(long.MinValue, long.MinValue, -46340, -46340)]
    [InlineData(long.MaxValue, 1, 65536, 0)]
    public void Normalized_has_unit_length_for_tiny_and_huge_vectors(long x, long y, long expectedX, long expectedY)
    {
        Assert.Equal(Raw(expectedX, expectedY), Raw(x, y).Normalized);
    }

    [Fact]
    public void Normalized_zero_stays_zero_and_opposites_stay_opposite()
    {
        // Zero has no direction, so the result is zero rather than a division by a zero length.
        Assert.Equal(FixedVector2.Zero, FixedVector2.Zero.Normalized);
        var v = Raw(123456789, -987);
        // Holds because the cut is toward zero on both sides; flooring would turn 39321.6 into
        // 39321 but −39321.6 into −39322.
        Assert.Equal(-v.Normalized, (-v).Normalized);
    }

    /// <summary>
    /// Expected values are radians × 65536: π/4 is 51471.9, 3π/4 is 154415.6 and π is 205887.4.
    /// Straight down must come out as +π, since −π lies far outside the tolerance.
    /// </summary>
    [Theory]
    // From up to (−1, 1) is 45° counter-clockwise: positive.
    [InlineData(-1, 1, 51472)]
    // From up to (1, −1) is 135° clockwise: negative.
    [InlineData(1, -1, -154416)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 205887)]
    public void Signed_angle_from_up_is_positive_counter_clockwise(int x, int y, long expectedRaw)
    {
        Fixed64 angle = FixedVector2.SignedAngleRadians(FixedVector2.Up, new FixedVector2(x, y));
        Assert.InRange(angle.RawValue, expectedRaw - 2, expectedRaw + 2);
    }

    [Theory]
    // The sectors of the input direction code: straight up 1, (−1, 1) 23, (1, −1) 113.
    [InlineData(0, 1, 1)]
    [InlineData(-1, 1, 23)]
    [InlineData(1, -1, 113)]
    // Straight down sits on the boundary of sectors 90 and 91; π as a raw value lies just below 180°.
    [InlineData(0, -1, 90)]
    public void Signed_angles_land_in_the_expected_two_degree_sectors(int x, int y, int expectedCode)
    {
        long angle = FixedVector2.SignedAngleRadians(FixedVector2.Up, new FixedVector2(x, y)).RawValue;
        // 3754936 is 180/π in raw units; the product carries 32 fractional bits, and the shift
        // brings it back to 16.
        long degrees = (angle * 3754936) >> 16;
        // 23592960 is 360 × 65536. C# remainders keep the sign of the dividend, so a turn is added
        // and the remainder taken again to land in [0°, 360°): −135° becomes 225°.
        long d = ((degrees + 23592960) % 23592960 + 23592960) % 23592960;
        // Halving gives two-degree steps and adding one makes the codes start at 1: 225° / 2 + 1 =
        // 113.5, cut to 113.
        Assert.Equal(expectedCode, ((d / 2) + 65536) >> 16);
    }

    [Fact]
    public void A_zero_vector_has_no_angle()
    {
        Assert.Equal(Fixed64.Zero, FixedVector2.AngleRadians(FixedVector2.Zero, FixedVector2.Up));
        Assert.Equal(Fixed64.Zero, FixedVector2.SignedAngleRadians(FixedVector2.Up, FixedVector2.Zero));
    }

    [Fact]
    public void Rotate_turns_counter_clockwise()
    {
        FixedVector2 turned = FixedVector2.Rotate(FixedVector2.Up, Fixed64.PiOver2);
        Assert.Equal(FixedVector2.Up, FixedVector2.Rotate(FixedVector2.Up, Fixed64.Zero));
        // A quarter turn takes (0, 1) to (−1, 0). PiOver2 is itself rounded to a raw unit, hence
        // the tolerance of one; the zero turn above must be exact.
        Assert.InRange(turned.X.RawValue, -65536 - 1, -65536 + 1);
        Assert.InRange(turned.Y.RawValue, -1, 1);
    }

    [Fact]
    public void Lerp_scale_equality_and_text()
    {
        Assert.Equal(V("2", "3"), FixedVector2.Lerp(V("0", "1"), V("4", "5"), Fixed64.Half));
        // The factor is clamped to 1: without that, a factor of 2 would overshoot to (8, 9).
        Assert.Equal(V("4", "5"), FixedVector2.Lerp(V("0", "1"), V("4", "5"), Fixed64.Two));
        Assert.Equal(V("3", "-1"), FixedVector2.Scale(V("1.5", "0.5"), V("2", "-2")));
        // The cast selects the Equals overload that takes an object.
        Assert.True(V("1", "2").Equals((object)V("1", "2")));
        Assert.NotEqual(V("1", "2"), V("2", "1"));
        Assert.Equal("(1.5, -0.25)", V("1.5", "-0.25").ToString());
    }
}
