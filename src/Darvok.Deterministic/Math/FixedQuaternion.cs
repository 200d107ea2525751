namespace Darvok.Deterministic.Math;

/// <summary>
/// A rotation as a fixed-point quaternion (X, Y, Z vector part, W scalar part). a * b rotates by b
/// first, then by a. Angles are radians unless a name says degrees.
/// </summary>
public partial struct FixedQuaternion : IEquatable<FixedQuaternion>
{
    public Fixed64 X;
    public Fixed64 Y;
    public Fixed64 Z;
    public Fixed64 W;

    public FixedQuaternion(Fixed64 x, Fixed64 y, Fixed64 z, Fixed64 w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>No rotation: (0, 0, 0, 1).</summary>
    public static FixedQuaternion Identity => new(Fixed64.Zero, Fixed64.Zero, Fixed64.Zero, Fixed64.One);

    /// <summary>A rotation by an angle in radians about an axis (normalised here; a zero axis gives identity).</summary>
    public static FixedQuaternion AngleAxisRadians(Fixed64 radians, FixedVector3 axis)
    {
        FixedVector3 unit = axis.Normalized;
        if (unit == FixedVector3.Zero)
        {
            return Identity;
        }
        FixedMath.SinCos(radians >> 1, out Fixed64 sin, out Fixed64 cos);
        return new FixedQuaternion(unit.X * sin, unit.Y * sin, unit.Z * sin, cos);
    }

    /// <summary>A rotation by an angle in degrees about an axis (normalised here; a zero axis gives identity).</summary>
    public static FixedQuaternion AngleAxisDegrees(Fixed64 degrees, FixedVector3 axis) =>
        AngleAxisRadians(FixedMath.ToRadians(degrees), axis);

    /// <summary>The Hamilton product; each component is its exact sum of products, floored once.</summary>
    public static FixedQuaternion operator *(FixedQuaternion a, FixedQuaternion b) => new(
        ProductSum.Of(a.W, b.X, a.X, b.W, a.Y, b.Z, -a.Z, b.Y),
        ProductSum.Of(a.W, b.Y, -a.X, b.Z, a.Y, b.W, a.Z, b.X),
        ProductSum.Of(a.W, b.Z, a.X, b.Y, -a.Y, b.X, a.Z, b.W),
        ProductSum.Of(a.W, b.W, -a.X, b.X, -a.Y, b.Y, -a.Z, b.Z));

    /// <summary>The vector rotated by the quaternion (assumed of unit length).</summary>
    public static FixedVector3 operator *(FixedQuaternion q, FixedVector3 v)
    {
        // v' = v + w·t + u × t with t = 2 (u × v): two cross products instead of two quaternion
        // products, each component floored once.
        var t = new FixedVector3(
            ProductSum.Twice(q.Y, v.Z, -q.Z, v.Y),
            ProductSum.Twice(q.Z, v.X, -q.X, v.Z),
            ProductSum.Twice(q.X, v.Y, -q.Y, v.X));
        return new FixedVector3(
            v.X + ProductSum.Of(q.W, t.X, q.Y, t.Z, -q.Z, t.Y, Fixed64.Zero, Fixed64.Zero),
            v.Y + ProductSum.Of(q.W, t.Y, q.Z, t.X, -q.X, t.Z, Fixed64.Zero, Fixed64.Zero),
            v.Z + ProductSum.Of(q.W, t.Z, q.X, t.Y, -q.Y, t.X, Fixed64.Zero, Fixed64.Zero));
    }

    public static bool operator ==(FixedQuaternion a, FixedQuaternion b) =>
        a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    public static bool operator !=(FixedQuaternion a, FixedQuaternion b) => !(a == b);

    public static Fixed64 Dot(FixedQuaternion a, FixedQuaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The quaternion scaled to unit length, precise for small and large ones; zero stays zero.</summary>
    public static FixedQuaternion Normalize(FixedQuaternion q)
    {
        long x = q.X.RawValue, y = q.Y.RawValue, z = q.Z.RawValue, w = q.W.RawValue;
        VectorLength.Normalize(ref x, ref y, ref z, ref w);
        return new FixedQuaternion(Fixed64.FromRaw(x), Fixed64.FromRaw(y), Fixed64.FromRaw(z), Fixed64.FromRaw(w));
    }

    /// <summary>(−x, −y, −z, w): the inverse of a unit quaternion.</summary>
    public static FixedQuaternion Conjugate(FixedQuaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    /// <summary>The inverse of any non-zero quaternion: the conjugate over the squared length; zero stays zero.</summary>
    public static FixedQuaternion Inverse(FixedQuaternion q)
    {
        Fixed64 lengthSquared = Dot(q, q);
        if (lengthSquared == Fixed64.Zero)
        {
            return default;
        }
        return new FixedQuaternion(-q.X / lengthSquared, -q.Y / lengthSquared, -q.Z / lengthSquared, q.W / lengthSquared);
    }

    /// <summary>The angle in radians, in [0, π], of the rotation that takes a to b (both of unit length).</summary>
    public static Fixed64 AngleRadians(FixedQuaternion a, FixedQuaternion b)
    {
        // q and −q are the same rotation, hence the absolute value of the dot product.
        Fixed64 dot = Fixed64.Abs(Dot(a, b));
        return FixedMath.Acos(dot) << 1;
    }

    /// <summary><see cref="AngleRadians"/> in degrees.</summary>
    public static Fixed64 AngleDegrees(FixedQuaternion a, FixedQuaternion b) => FixedMath.ToDegrees(AngleRadians(a, b));

    public readonly bool Equals(FixedQuaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedQuaternion other && this == other;

    public override readonly int GetHashCode() =>
        (((((X.GetHashCode() * 397) ^ Y.GetHashCode()) * 397) ^ Z.GetHashCode()) * 397) ^ W.GetHashCode();

    /// <summary>"(x, y, z, w)" with each component's exact decimal value.</summary>
    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";
}
