/*
 * Tests quaternion rotation through its effect on vectors: axis-angle, Euler and look
 * construction, products, inverses, normalization and angles. Fixed-point results are rarely
 * exact, so most checks go through AssertClose, which allows a small raw difference in each
 * component. AssertSameRotation builds on it by rotating the three axes with both quaternions.
 * Exact equality is kept for cases such as identity and zero input.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class FixedQuaternionTests
{
    // Quaternion work compounds a few fixed-point roundings; 1/4096 is far below anything visible.
    private const long TOLERANCE = 16;

    private static FixedVector3 V(int x, int y, int z) => new(x, y, z);

    /// <summary>
    /// The tolerance is in raw units and applies to each component on its own, so 16 means 16/65536
    /// = 1/4096.
    /// </summary>
    private static void AssertClose(FixedVector3 expected, FixedVector3 actual, long tolerance = TOLERANCE)
    {
        Assert.True(
            System.Math.Abs(expected.X.RawValue - actual.X.RawValue) <= tolerance
            && System.Math.Abs(expected.Y.RawValue - actual.Y.RawValue) <= tolerance
            && System.Math.Abs(expected.Z.RawValue - actual.Z.RawValue) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Components are not compared directly because q and −q differ in all of them yet turn vectors
    /// the same way. Three perpendicular probes are enough to determine a rotation.
    /// </summary>
    private static void AssertSameRotation(FixedQuaternion expected, FixedQuaternion actual)
    {
        foreach (FixedVector3 probe in new[] { FixedVector3.Right, FixedVector3.Up, FixedVector3.Forward })
        {
            AssertClose(expected * probe, actual * probe);
        }
    }

    [Fact]
    public void Identity_leaves_vectors_alone()
    {
        var v = new FixedVector3(Fixed64.Parse("1.25"), Fixed64.Parse("-7"), Fixed64.Parse("3.5"));
        Assert.Equal(v, FixedQuaternion.Identity * v);
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.Identity * FixedQuaternion.Identity);
    }

    /// <summary>
    /// The row with axis (0, 5, 0) fails if the axis is used without being normalised first.
    /// </summary>
    [Theory]
    // A quarter turn about up takes forward to right (clockwise seen from above, Y up, Z forward).
    [InlineData(0, 1, 0, 90, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 1, 0, -90, 0, 0, 1, -1, 0, 0)]
    [InlineData(1, 0, 0, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 5, 0, 180, 0, 0, 1, 0, 0, -1)]
    public void Angle_axis_rotates_about_the_normalised_axis(int ax, int ay, int az, int degrees, int vx, int vy, int vz, int ex, int ey, int ez)
    {
        FixedQuaternion q = FixedQuaternion.AngleAxisDegrees(degrees, V(ax, ay, az));
        AssertClose(V(ex, ey, ez), q * V(vx, vy, vz));
        FixedQuaternion radians = FixedQuaternion.AngleAxisRadians(FixedMath.ToRadians(degrees), V(ax, ay, az));
        // Equality is exact here, so the degree version must end up with the same radian value
        // that ToRadians gives.
        Assert.Equal(q, radians);
    }

    [Fact]
    public void A_zero_axis_gives_identity()
    {
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.AngleAxisRadians(Fixed64.One, FixedVector3.Zero));
    }

    [Fact]
    public void Products_apply_the_right_hand_rotation_first()
    {
        FixedQuaternion yaw = FixedQuaternion.AngleAxisDegrees(90, FixedVector3.Up);
        FixedQuaternion pitch = FixedQuaternion.AngleAxisDegrees(90, FixedVector3.Right);
        // Pitch first takes forward down to (0, −1, 0)... then yaw leaves it there.
        AssertClose(V(0, -1, 0), yaw * pitch * FixedVector3.Forward);
        // Yaw first takes forward to right; pitch about right leaves it there.
        AssertClose(V(1, 0, 0), pitch * yaw * FixedVector3.Forward);
        // A product of two unit quaternions should already have unit length, so normalizing it
        // must not change the rotation.
        AssertSameRotation(yaw * pitch, FixedQuaternion.Normalize(yaw * pitch));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 135, 5)]
    public void Euler_angles_survive_the_round_trip(int x, int y, int z)
    {
        FixedQuaternion q = FixedQuaternion.EulerDegrees(x, y, z);
        FixedVector3 back = q.ToEulerDegrees();
        // Each fixed-point product floors, and the matrix terms of a steep pitch are small, so the
        // angles come back within about a hundredth of a degree (raw 700), far below anything visible.
        AssertClose(V(x, y, z), back, 700);
        // The recovered angles may be slightly off, so they are also turned back into a quaternion
        // and compared by effect, with the tighter default tolerance.
        AssertSameRotation(q, FixedQuaternion.EulerDegrees(back));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // The rightmost factor acts first: 30 degrees about forward (z), then 10 about right (x),
        // then 20 about up (y).
        FixedQuaternion composed = FixedQuaternion.AngleAxisDegrees(20, FixedVector3.Up)
            * FixedQuaternion.AngleAxisDegrees(10, FixedVector3.Right)
            * FixedQuaternion.AngleAxisDegrees(30, FixedVector3.Forward);
        AssertSameRotation(composed, FixedQuaternion.EulerDegrees(new FixedVector3(10, 20, 30)));
    }

    [Fact]
    public void Euler_angles_at_gimbal_lock_put_the_whole_turn_in_y()
    {
        // At a pitch of 90 degrees, the y and z turns act about the same line and only their
        // combination can be recovered. The result must report z as exactly 0 and still describe
        // the same rotation.
        FixedQuaternion q = FixedQuaternion.EulerDegrees(90, 30, 0);
        FixedVector3 back = q.ToEulerDegrees();
        AssertSameRotation(q, FixedQuaternion.EulerDegrees(back));
        Assert.Equal(Fixed64.Zero, back.Z);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-3, 0, -4)]
    [InlineData(1, 2, 3)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void Look_rotation_turns_forward_onto_the_direction(int x, int y, int z)
    {
        FixedVector3 direction = V(x, y, z);
        FixedQuaternion q = FixedQuaternion.LookRotation(direction);
        // The input need not have unit length: (−3, 0, −4) is compared as (−0.6, 0, −0.8).
        AssertClose(direction.Normalized, q * FixedVector3.Forward);
        // The up axis stays in the plane of the direction and the world up, on the upper side.
        if (x != 0 || z != 0)
        {
            // Straight up and straight down are left out because the rotated up axis is then
            // horizontal and its Y is about 0, not positive.
            FixedVector3 up = q * FixedVector3.Up;
            Assert.True(up.Y > Fixed64.Zero, $"up became {up}");
            // A dot product near 0 shows that up stayed perpendicular to the view direction.
            Assert.InRange(FixedVector3.Dot(up, direction.Normalized).RawValue, -TOLERANCE, TOLERANCE);
        }
    }

    [Fact]
    public void Look_rotation_of_forward_is_identity_and_of_zero_too()
    {
        AssertSameRotation(FixedQuaternion.Identity, FixedQuaternion.LookRotation(FixedVector3.Forward, FixedVector3.Up));
        // A zero direction has nothing to turn toward, so identity is required exactly.
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.LookRotation(FixedVector3.Zero, FixedVector3.Up));
    }

    [Fact]
    public void Inverse_and_conjugate_undo_the_rotation()
    {
        FixedQuaternion q = FixedQuaternion.EulerDegrees(10, 20, 30);
        var v = V(1, 2, 3);
        // The vector is rotated twice and is longer than one unit, so the allowance is double the
        // default.
        AssertClose(v, FixedQuaternion.Conjugate(q) * (q * v), 32);
        AssertClose(v, FixedQuaternion.Inverse(q) * (q * v), 32);
        // A quaternion of length 2 has an inverse of length ½.
        var doubled = new FixedQuaternion(q.X * 2, q.Y * 2, q.Z * 2, q.W * 2);
        // The inverse is the conjugate divided by the squared length. For 2q that is half the
        // conjugate of q, and normalizing removes the half.
        AssertSameRotation(FixedQuaternion.Conjugate(q), FixedQuaternion.Normalize(FixedQuaternion.Inverse(doubled)));
        // The factors 2 and ½ cancel, leaving w² − x² − y² − z², which lies between −1 and 1,
        // inside the limit of 2.
        Assert.InRange(FixedQuaternion.Dot(doubled, FixedQuaternion.Inverse(doubled)).RawValue, -65536 * 2, 65536 * 2);
        Assert.Equal(default, FixedQuaternion.Inverse(default));
    }

    [Fact]
    public void Normalize_scales_to_unit_length_and_keeps_zero()
    {
        // One raw step squared floors to 0 in a plain Fixed64 product, so the length must be
        // computed with more precision. Four equal components then give ½ each.
        var q = new FixedQuaternion(Fixed64.FromRaw(1), Fixed64.FromRaw(1), Fixed64.FromRaw(1), Fixed64.FromRaw(1));
        Assert.Equal(new FixedQuaternion(Fixed64.Half, Fixed64.Half, Fixed64.Half, Fixed64.Half), FixedQuaternion.Normalize(q));
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.Normalize(new FixedQuaternion(0, 0, 0, 1000)));
        Assert.Equal(default, FixedQuaternion.Normalize(default));
    }

    [Fact]
    public void Angle_between_rotations()
    {
        FixedQuaternion a = FixedQuaternion.AngleAxisDegrees(10, FixedVector3.Up);
        FixedQuaternion b = FixedQuaternion.AngleAxisDegrees(70, FixedVector3.Up);
        // The limits are 60 degrees in raw form, plus or minus 800 raw, about 0.012 degrees.
        Assert.InRange(FixedQuaternion.AngleDegrees(a, b).RawValue, (60 << 16) - 800, (60 << 16) + 800);
        Assert.InRange(FixedQuaternion.AngleRadians(a, a).RawValue, 0, 800);
        // q and −q are the same rotation.
        var negated = new FixedQuaternion(-b.X, -b.Y, -b.Z, -b.W);
        // Ignoring the sign of the dot product is what makes both angles agree; otherwise negating
        // b would give a different angle.
        long difference = FixedQuaternion.AngleRadians(a, b).RawValue - FixedQuaternion.AngleRadians(a, negated).RawValue;
        Assert.InRange(difference, -TOLERANCE, TOLERANCE);
    }

    [Fact]
    public void Equality_and_text()
    {
        Assert.Equal("(0, 0, 0, 1)", FixedQuaternion.Identity.ToString());
        // The cast selects the Equals overload that takes an object. In the next check, default
        // has W = 0 and so differs from identity.
        Assert.True(FixedQuaternion.Identity.Equals((object)FixedQuaternion.Identity));
        Assert.True(FixedQuaternion.Identity != default);
    }
}
