namespace Darvok.Deterministic.Math;

/// <summary>
/// A pair of <see cref="Fixed64"/>. Fields are public and writable because frames store vectors
/// in place; every operation returns a new value.
/// </summary>
public struct FixedVector2 : IEquatable<FixedVector2>
{
    public Fixed64 X;
    public Fixed64 Y;

    public FixedVector2(Fixed64 x, Fixed64 y)
    {
        X = x;
        Y = y;
    }

    public static FixedVector2 Zero => default;
    public static FixedVector2 One => new(Fixed64.One, Fixed64.One);
    /// <summary>(0, 1).</summary>
    public static FixedVector2 Up => new(Fixed64.Zero, Fixed64.One);
    /// <summary>(1, 0).</summary>
    public static FixedVector2 Right => new(Fixed64.One, Fixed64.Zero);

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.X, -a.Y);
    public static FixedVector2 operator *(FixedVector2 a, Fixed64 s) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator *(Fixed64 s, FixedVector2 a) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator /(FixedVector2 a, Fixed64 s) => new(a.X / s, a.Y / s);
    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !(a == b);

    /// <summary>x² + y² by the <see cref="Fixed64"/> product rule (wraps for very long vectors).</summary>
    public readonly Fixed64 SqrMagnitude => X * X + Y * Y;

    /// <summary>The exact floor length: raw floor(sqrt(x_raw² + y_raw²)), with no intermediate rounding.</summary>
    public readonly Fixed64 Magnitude => Fixed64.FromRaw(VectorLength.Length(X.RawValue, Y.RawValue, 0));

    /// <summary>This direction with length 1 (each component rounded toward zero); zero stays zero.</summary>
    public readonly FixedVector2 Normalized
    {
        get
        {
            long x = X.RawValue, y = Y.RawValue, unusedZ = 0, unusedW = 0;
            VectorLength.Normalize(ref x, ref y, ref unusedZ, ref unusedW);
            return new FixedVector2(Fixed64.FromRaw(x), Fixed64.FromRaw(y));
        }
    }

    public static Fixed64 Dot(FixedVector2 a, FixedVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The 2D cross product a.x·b.y − a.y·b.x: positive when b lies counter-clockwise of a.</summary>
    public static Fixed64 Cross(FixedVector2 a, FixedVector2 b) => a.X * b.Y - a.Y * b.X;

    public static Fixed64 Distance(FixedVector2 a, FixedVector2 b) => (a - b).Magnitude;

    public static Fixed64 DistanceSquared(FixedVector2 a, FixedVector2 b) => (a - b).SqrMagnitude;

    /// <summary>Component-wise product.</summary>
    public static FixedVector2 Scale(FixedVector2 a, FixedVector2 b) => new(a.X * b.X, a.Y * b.Y);

    /// <summary>a + (b − a) · t per component, with t clamped to [0, 1].</summary>
    public static FixedVector2 Lerp(FixedVector2 a, FixedVector2 b, Fixed64 t) =>
        new(Fixed64.Lerp(a.X, b.X, t), Fixed64.Lerp(a.Y, b.Y, t));

    /// <summary>The vector turned counter-clockwise by an angle in radians.</summary>
    public static FixedVector2 Rotate(FixedVector2 v, Fixed64 radians)
    {
        FixedMath.SinCos(radians, out Fixed64 sin, out Fixed64 cos);
        return new FixedVector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// The unsigned angle in radians between two directions: the arc cosine of the dot product of
    /// the normalised vectors, in [0, π]. A zero vector gives 0.
    /// </summary>
    public static Fixed64 AngleRadians(FixedVector2 from, FixedVector2 to)
    {
        if (from == Zero || to == Zero)
        {
            return Fixed64.Zero;
        }
        return FixedMath.Acos(Dot(from.Normalized, to.Normalized));
    }

    /// <summary>
    /// <see cref="AngleRadians"/> with a sign: positive (counter-clockwise) when
    /// from.x·to.y ≥ from.y·to.x by the <see cref="Fixed64"/> product rule, else negative.
    /// </summary>
    public static Fixed64 SignedAngleRadians(FixedVector2 from, FixedVector2 to)
    {
        Fixed64 angle = AngleRadians(from, to);
        return from.X * to.Y >= from.Y * to.X ? angle : -angle;
    }

    public readonly bool Equals(FixedVector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedVector2 other && this == other;
    public override readonly int GetHashCode() => (X.GetHashCode() * 397) ^ Y.GetHashCode();

    /// <summary>"(x, y)" with each component's exact decimal value.</summary>
    public override readonly string ToString() => $"({X}, {Y})";
}
