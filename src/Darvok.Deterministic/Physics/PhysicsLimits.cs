using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The ranges the physics scene accepts. Inside them every product of the geometry code fits a
/// <see cref="Fixed64"/> with room to spare; authored data outside them is rejected when the asset
/// is validated, and run-time values are clamped by the step rather than left to wrap.
/// </summary>
public static class PhysicsLimits
{
    private const long MAX_COORDINATE_RAW = (1L << 17) << Fixed64.FRACTION_BITS;

    /// <summary>Largest absolute coordinate of a position, in units (2^17).</summary>
    public static readonly Fixed64 MaxCoordinate = Fixed64.FromRaw(MAX_COORDINATE_RAW);

    /// <summary>Largest shape dimension (radius, half extent, height), in units (2^14).</summary>
    public static readonly Fixed64 MaxSize = Fixed64.FromInt(1 << 14);

    /// <summary>Smallest shape dimension, 1/1024 of a unit: below it contact normals lose their direction.</summary>
    public static readonly Fixed64 MinSize = Fixed64.FromRaw(Fixed64.ONE_RAW >> 10);

    /// <summary>Largest speed component the step integrates, in units per second (2^16).</summary>
    public static readonly Fixed64 MaxSpeed = Fixed64.FromInt(1 << 16);

    /// <summary>How far a rotation's squared length may be from 1 and still count as normalised (1/512).</summary>
    public static readonly Fixed64 RotationTolerance = Fixed64.FromRaw(Fixed64.ONE_RAW >> 9);

    /// <summary>Most static colliders one map may hold.</summary>
    public const int MAX_STATIC_COLLIDERS = 1 << 16;

    /// <summary>Whether every component lies within <see cref="MaxCoordinate"/>.</summary>
    /// <remarks>
    /// x lies in [−max, max] exactly when x + max, read unsigned, is at most 2·max; a value near
    /// either end of the range wraps to a huge one and fails (the most negative value too, which
    /// has no absolute value).
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool IsWithinWorld(FixedVector3 position) =>
        ((ulong)(position.X.RawValue + MAX_COORDINATE_RAW) <= 2 * MAX_COORDINATE_RAW)
        & ((ulong)(position.Y.RawValue + MAX_COORDINATE_RAW) <= 2 * MAX_COORDINATE_RAW)
        & ((ulong)(position.Z.RawValue + MAX_COORDINATE_RAW) <= 2 * MAX_COORDINATE_RAW);

    /// <summary>Whether the quaternion has unit length within <see cref="RotationTolerance"/>.</summary>
    public static bool IsNormalized(FixedQuaternion rotation) =>
        Fixed64.Abs(FixedQuaternion.Dot(rotation, rotation) - Fixed64.One) <= RotationTolerance;
}
