namespace Darvok.Deterministic.Math;

public partial struct FixedQuaternion
{
    /// <summary>
    /// The rotation by Euler angles in degrees: z about the forward axis first, then x about the
    /// right axis, then y about the up axis (the usual order for a Y-up, Z-forward world).
    /// </summary>
    public static FixedQuaternion EulerDegrees(Fixed64 x, Fixed64 y, Fixed64 z)
    {
        FixedMath.SinCos(FixedMath.ToRadians(x) >> 1, out Fixed64 sx, out Fixed64 cx);
        FixedMath.SinCos(FixedMath.ToRadians(y) >> 1, out Fixed64 sy, out Fixed64 cy);
        FixedMath.SinCos(FixedMath.ToRadians(z) >> 1, out Fixed64 sz, out Fixed64 cz);
        var qx = new FixedQuaternion(sx, Fixed64.Zero, Fixed64.Zero, cx);
        var qy = new FixedQuaternion(Fixed64.Zero, sy, Fixed64.Zero, cy);
        var qz = new FixedQuaternion(Fixed64.Zero, Fixed64.Zero, sz, cz);
        return qy * qx * qz;
    }

    /// <inheritdoc cref="EulerDegrees(Fixed64, Fixed64, Fixed64)"/>
    public static FixedQuaternion EulerDegrees(FixedVector3 degrees) => EulerDegrees(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The Euler angles in degrees, each in [0, 360), that <see cref="EulerDegrees(Fixed64, Fixed64, Fixed64)"/>
    /// turns back into this rotation (of unit length). At x = ±90 (gimbal lock) z is 0 and y carries
    /// the whole turn about the vertical.
    /// </summary>
    public readonly FixedVector3 ToEulerDegrees()
    {
        // Rows of the rotation matrix R = Ry·Rx·Rz: m12 = −sin x, m02 / m22 = tan y, m10 / m11 = tan z.
        Fixed64 m12 = ProductSum.Twice(Y, Z, -W, X);
        Fixed64 sinX = Fixed64.Clamp(-m12, Fixed64.MinusOne, Fixed64.One);
        Fixed64 x = FixedMath.Asin(sinX);
        Fixed64 y;
        Fixed64 z;
        // Within a few raw units of ±1 the two remaining angles are no longer separable.
        if (Fixed64.Abs(sinX) >= Fixed64.FromRaw(Fixed64.ONE_RAW - 4))
        {
            Fixed64 m00 = Fixed64.One - ProductSum.Twice(Y, Y, Z, Z);
            Fixed64 m20 = ProductSum.Twice(X, Z, -W, Y);
            y = FixedMath.Atan2(-m20, m00);
            z = Fixed64.Zero;
        }
        else
        {
            Fixed64 m02 = ProductSum.Twice(X, Z, W, Y);
            Fixed64 m22 = Fixed64.One - ProductSum.Twice(X, X, Y, Y);
            Fixed64 m10 = ProductSum.Twice(X, Y, W, Z);
            Fixed64 m11 = Fixed64.One - ProductSum.Twice(X, X, Z, Z);
            y = FixedMath.Atan2(m02, m22);
            z = FixedMath.Atan2(m10, m11);
        }
        return new FixedVector3(WrapDegrees(FixedMath.ToDegrees(x)), WrapDegrees(FixedMath.ToDegrees(y)), WrapDegrees(FixedMath.ToDegrees(z)));
    }

    private static Fixed64 WrapDegrees(Fixed64 degrees)
    {
        Fixed64 full = Fixed64.FromInt(360);
        Fixed64 wrapped = degrees % full;
        return wrapped < Fixed64.Zero ? wrapped + full : wrapped;
    }
}
