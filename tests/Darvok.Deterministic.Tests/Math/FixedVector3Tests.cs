/*
 * Checks FixedVector3 against hand-computed results, from component arithmetic and products to
 * lengths, directions and the conversion to and from FixedVector2. Inputs come from decimal text
 * or, where one unit of rounding matters, from raw integers with 65536 standing for 1. Lengths and
 * normalized vectors must match to the raw unit; the right angle between two axes may differ by
 * one.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class FixedVector3Tests
{
    private static FixedVector3 Raw(long x, long y, long z) => new(Fixed64.FromRaw(x), Fixed64.FromRaw(y), Fixed64.FromRaw(z));

    private static FixedVector3 V(string x, string y, string z) => new(Fixed64.Parse(x), Fixed64.Parse(y), Fixed64.Parse(z));

    [Fact]
    public void Arithmetic_is_component_wise_by_the_fixed_point_rules()
    {
        Assert.Equal(V("4", "-1", "0.5"), V("1.5", "2", "0") + V("2.5", "-3", "0.5"));
        Assert.Equal(V("-1", "5", "-0.5"), V("1.5", "2", "0") - V("2.5", "-3", "0.5"));
        // Multiplication floors and division truncates, which shows on negative odd raw values: −3
        // × 0.5 = −1.5 becomes −2 here, while −3 / 2 becomes −1 in the next check.
        Assert.Equal(Raw(0, -1, -2), Raw(1, -1, -3) * Fixed64.Half);
        Assert.Equal(Raw(0, 0, -1), Raw(1, -1, -3) / Fixed64.Two);
        Assert.Equal(V("3", "6", "-9"), Fixed64.FromInt(3) * V("1", "2", "-3"));
    }

    [Fact]
    public void Cross_follows_the_axes_and_dot_sums_the_products()
    {
        // The three axis products form the cycle Right, Up, Forward; swapping two operands would
        // flip the sign, so these lines fix the handedness that callers see.
        Assert.Equal(FixedVector3.Forward, FixedVector3.Cross(FixedVector3.Right, FixedVector3.Up));
        Assert.Equal(FixedVector3.Right, FixedVector3.Cross(FixedVector3.Up, FixedVector3.Forward));
        Assert.Equal(FixedVector3.Up, FixedVector3.Cross(FixedVector3.Forward, FixedVector3.Right));
        // Worked by hand: (2·6 − 3·5, 3·4 − 1·6, 1·5 − 2·4) = (−3, 6, −3).
        Assert.Equal(V("-3", "6", "-3"), FixedVector3.Cross(V("1", "2", "3"), V("4", "5", "6")));
        Assert.Equal(Fixed64.FromInt(32), FixedVector3.Dot(V("1", "2", "3"), V("4", "5", "6")));
        Assert.Equal(Fixed64.FromInt(14), V("1", "2", "-3").SqrMagnitude);
    }

    /// <summary>
    /// The rows use 2² + 3² + 6² = 7², so the root is a whole number at each scale. (1, 1, 1) has
    /// length 1.73 raw and floors to 1. With components shifted by 41 bits the squares no longer
    /// fit in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2 << 16, 3 << 16, 6 << 16, 7 << 16)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 3, 6, 7)]
    [InlineData(2L << 41, -(3L << 41), 6L << 41, 7L << 41)]
    public void Magnitude_is_the_exact_floor_length(long x, long y, long z, long expectedRaw)
    {
        Assert.Equal(expectedRaw, Raw(x, y, z).Magnitude.RawValue);
        Assert.Equal(expectedRaw, FixedVector3.Distance(Raw(x, y, z), FixedVector3.Zero).RawValue);
    }

    /// <summary>
    /// The last row divides by 7 and cuts toward zero: 2/7 gives 18724.6, 3/7 gives 28086.9 and
    /// −6/7 gives −56173.7.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, 65536)]
    // 1/√3 = 0.57735 → raw 37837.2.
    [InlineData(1, 1, 1, 37837, 37837, 37837)]
    [InlineData(-(1L << 50), 1L << 50, 1L << 50, -37837, 37837, 37837)]
    [InlineData(2 << 16, 3 << 16, -(6 << 16), 18724, 28086, -56173)]
    public void Normalized_has_unit_length_for_tiny_and_huge_vectors(long x, long y, long z, long ex, long ey, long ez)
    {
        Assert.Equal(Raw(ex, ey, ez), Raw(x, y, z).Normalized);
    }

    [Fact]
    public void Normalized_zero_stays_zero()
    {
        Assert.Equal(FixedVector3.Zero, FixedVector3.Zero.Normalized);
    }

    [Fact]
    public void Ground_plane_helpers()
    {
        var v = V("1", "2", "3");
        // Z of the 3D vector lands in Y of the 2D one, and the height 2 is dropped; FromXZ
        // therefore puts back 0 unless a height is passed.
        Assert.Equal(new FixedVector2(Fixed64.FromInt(1), Fixed64.FromInt(3)), v.XZ);
        Assert.Equal(V("1", "0", "3"), FixedVector3.FromXZ(v.XZ));
        Assert.Equal(V("1", "5", "3"), FixedVector3.FromXZ(v.XZ, Fixed64.FromInt(5)));
    }

    [Fact]
    public void Constants_angle_lerp_and_text()
    {
        Assert.Equal(V("0", "1", "0"), FixedVector3.Up);
        Assert.Equal(V("0", "0", "1"), FixedVector3.Forward);
        Assert.Equal(V("1", "0", "0"), FixedVector3.Right);
        Assert.Equal(-FixedVector3.Up, FixedVector3.Down);
        Assert.Equal(-FixedVector3.Forward, FixedVector3.Back);
        Assert.Equal(-FixedVector3.Right, FixedVector3.Left);
        Assert.Equal(V("1", "1", "1"), FixedVector3.One);
        // 102944 is π/2 in raw units, rounded from 102943.7.
        Assert.InRange(FixedVector3.AngleRadians(FixedVector3.Up, FixedVector3.Right).RawValue, 102944 - 1, 102944 + 1);
        // A zero vector has no direction, and the angle is defined as zero.
        Assert.Equal(Fixed64.Zero, FixedVector3.AngleRadians(FixedVector3.Zero, FixedVector3.Right));
        Assert.Equal(V("1", "2", "3"), FixedVector3.Lerp(V("0", "0", "0"), V("2", "4", "6"), Fixed64.Half));
        Assert.Equal("(1, -2.5, 0)", V("1", "-2.5", "0").ToString());
    }
}
