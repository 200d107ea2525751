namespace Darvok.Deterministic.Math;

public partial struct FixedQuaternion
{
    /// <summary>
    /// The rotation that turns <see cref="FixedVector3.Forward"/> to <paramref name="forward"/> and
    /// keeps <see cref="FixedVector3.Up"/> as close to <paramref name="up"/> as it can. A zero
    /// forward gives identity; an up parallel to forward is replaced by the world right axis, or by
    /// the world forward axis when forward itself leans toward right.
    /// </summary>
    public static FixedQuaternion LookRotation(FixedVector3 forward, FixedVector3 up)
    {
        FixedVector3 f = forward.Normalized;
        if (f == FixedVector3.Zero)
        {
            return Identity;
        }
        FixedVector3 r = FixedVector3.Cross(up, f).Normalized;
        if (r == FixedVector3.Zero)
        {
            FixedVector3 fallback = Fixed64.Abs(f.X) < Fixed64.Half ? FixedVector3.Right : FixedVector3.Forward;
            r = FixedVector3.Cross(fallback, f).Normalized;
        }
        FixedVector3 u = FixedVector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary><see cref="LookRotation(FixedVector3, FixedVector3)"/> with the world up axis.</summary>
    public static FixedQuaternion LookRotation(FixedVector3 forward) => LookRotation(forward, FixedVector3.Up);

    /// <summary>The quaternion of the rotation matrix whose columns are right, up and forward.</summary>
    private static FixedQuaternion FromBasis(FixedVector3 right, FixedVector3 up, FixedVector3 forward)
    {
        Fixed64 m00 = right.X, m01 = up.X, m02 = forward.X;
        Fixed64 m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        Fixed64 m20 = right.Z, m21 = up.Z, m22 = forward.Z;
        Fixed64 trace = m00 + m11 + m22;
        FixedQuaternion q;
        // Dividing by the largest of the four candidate diagonals keeps the quotients well scaled.
        if (trace > Fixed64.Zero)
        {
            Fixed64 s = FixedMath.Sqrt(trace + Fixed64.One) * 2;
            q = new FixedQuaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, s >> 2);
        }
        else if (m00 > m11 && m00 > m22)
        {
            Fixed64 s = FixedMath.Sqrt(Fixed64.One + m00 - m11 - m22) * 2;
            q = new FixedQuaternion(s >> 2, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            Fixed64 s = FixedMath.Sqrt(Fixed64.One + m11 - m00 - m22) * 2;
            q = new FixedQuaternion((m01 + m10) / s, s >> 2, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            Fixed64 s = FixedMath.Sqrt(Fixed64.One + m22 - m00 - m11) * 2;
            q = new FixedQuaternion((m02 + m20) / s, (m12 + m21) / s, s >> 2, (m10 - m01) / s);
        }
        return Normalize(q);
    }
}
