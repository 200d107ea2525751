namespace Darvok.Deterministic.Math;

/// <summary>
/// A triple of <see cref="Fixed64"/> with Y up, Z forward and X right. Fields are public and
/// writable because frames store vectors in place; every operation returns a new value.
/// </summary>
public struct FixedVector3 : IEquatable<FixedVector3>
{
    public Fixed64 X;
    public Fixed64 Y;
    public Fixed64 Z;

    public FixedVector3(Fixed64 x, Fixed64 y, Fixed64 z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static FixedVector3 Zero => default;
    public static FixedVector3 One => new(Fixed64.One, Fixed64.One, Fixed64.One);
    /// <summary>(0, 1, 0).</summary>
    public static FixedVector3 Up => new(Fixed64.Zero, Fixed64.One, Fixed64.Zero);
    /// <summary>(0, −1, 0).</summary>
    public static FixedVector3 Down => new(Fixed64.Zero, Fixed64.MinusOne, Fixed64.Zero);
    /// <summary>(0, 0, 1).</summary>
    public static FixedVector3 Forward => new(Fixed64.Zero, Fixed64.Zero, Fixed64.One);
    /// <summary>(0, 0, −1).</summary>
    public static FixedVector3 Back => new(Fixed64.Zero, Fixed64.Zero, Fixed64.MinusOne);
    /// <summary>(1, 0, 0).</summary>
    public static FixedVector3 Right => new(Fixed64.One, Fixed64.Zero, Fixed64.Zero);
    /// <summary>(−1, 0, 0).</summary>
    public static FixedVector3 Left => new(Fixed64.MinusOne, Fixed64.Zero, Fixed64.Zero);

    public static FixedVector3 operator +(FixedVector3 a, FixedVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static FixedVector3 operator -(FixedVector3 a, FixedVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static FixedVector3 operator -(FixedVector3 a) => new(-a.X, -a.Y, -a.Z);
    public static FixedVector3 operator *(FixedVector3 a, Fixed64 s) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator *(Fixed64 s, FixedVector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator /(FixedVector3 a, Fixed64 s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(FixedVector3 a, FixedVector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(FixedVector3 a, FixedVector3 b) => !(a == b);

    /// <summary>The ground-plane part (x, z).</summary>
    public readonly FixedVector2 XZ => new(X, Z);

    /// <summary>(v.x, y, v.y): a ground-plane vector lifted to height y.</summary>
    public static FixedVector3 FromXZ(FixedVector2 v, Fixed64 y = default) => new(v.X, y, v.Y);

    /// <summary>x² + y² + z² by the <see cref="Fixed64"/> product rule (wraps for very long vectors).</summary>
    public readonly Fixed64 SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>The exact floor length: raw floor(sqrt(x_raw² + y_raw² + z_raw²)), with no intermediate rounding.</summary>
    public readonly Fixed64 Magnitude => Fixed64.FromRaw(VectorLength.Length(X.RawValue, Y.RawValue, Z.RawValue));

    /// <summary>This direction with length 1 (each component rounded toward zero); zero stays zero.</summary>
    public readonly FixedVector3 Normalized
    {
        get
        {
            long x = X.RawValue, y = Y.RawValue, z = Z.RawValue, unusedW = 0;
            VectorLength.Normalize(ref x, ref y, ref z, ref unusedW);
            return new FixedVector3(Fixed64.FromRaw(x), Fixed64.FromRaw(y), Fixed64.FromRaw(z));
        }
    }

    public static Fixed64 Dot(FixedVector3 a, FixedVector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static FixedVector3 Cross(FixedVector3 a, FixedVector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Fixed64 Distance(FixedVector3 a, FixedVector3 b) => (a - b).Magnitude;

    /// <summary><c>Distance(a, b) &gt; limit</c>, exactly, without its square root unless the points are very far apart.</summary>
    public static bool IsFartherThan(FixedVector3 a, FixedVector3 b, Fixed64 limit)
    {
        var d = a - b;
        return VectorLength.IsLongerThan(d.X.RawValue, d.Y.RawValue, d.Z.RawValue, limit.RawValue);
    }

    public static Fixed64 DistanceSquared(FixedVector3 a, FixedVector3 b) => (a - b).SqrMagnitude;

    /// <summary>Component-wise product.</summary>
    public static FixedVector3 Scale(FixedVector3 a, FixedVector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>a + (b − a) · t per component, with t clamped to [0, 1].</summary>
    public static FixedVector3 Lerp(FixedVector3 a, FixedVector3 b, Fixed64 t) =>
        new(Fixed64.Lerp(a.X, b.X, t), Fixed64.Lerp(a.Y, b.Y, t), Fixed64.Lerp(a.Z, b.Z, t));

    /// <summary>The unsigned angle in radians between two directions, in [0, π]; a zero vector gives 0.</summary>
    public static Fixed64 AngleRadians(FixedVector3 from, FixedVector3 to)
    {
        if (from == Zero || to == Zero)
        {
            return Fixed64.Zero;
        }
        return FixedMath.Acos(Dot(from.Normalized, to.Normalized));
    }

    public readonly bool Equals(FixedVector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedVector3 other && this == other;
    public override readonly int GetHashCode() => (((X.GetHashCode() * 397) ^ Y.GetHashCode()) * 397) ^ Z.GetHashCode();

    /// <summary>"(x, y, z)" with each component's exact decimal value.</summary>
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
