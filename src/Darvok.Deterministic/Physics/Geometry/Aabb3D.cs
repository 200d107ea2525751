/*
 * Builds, tests and moves boxes held as raw fixed-point bounds, so every step is plain integer
 * addition or comparison with no rounding.
 */
using System.Runtime.CompilerServices;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics.Geometry;

/// <summary>An axis-aligned box as raw fixed-point bounds (compared without any arithmetic).</summary>
internal struct Aabb3D
{
    /// <summary>
    /// Overlaps relies on Min &lt;= Max on each axis, which nothing here checks.
    /// </summary>
    public long MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    /// <summary>
    /// The half-extents are raw units and must not be negative, or Min ends up above Max.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb3D FromCenter(FixedVector3 center, long hx, long hy, long hz) => new()
    {
        MinX = center.X.RawValue - hx,
        MinY = center.Y.RawValue - hy,
        MinZ = center.Z.RawValue - hz,
        MaxX = center.X.RawValue + hx,
        MaxY = center.Y.RawValue + hy,
        MaxZ = center.Z.RawValue + hz,
    };

    /// <summary>
    /// Min and Max let the endpoints come in either order: X of 5 and 2 with margin 1 gives 1 to 6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb3D FromSegment(FixedVector3 a, FixedVector3 b, long margin) => new()
    {
        MinX = System.Math.Min(a.X.RawValue, b.X.RawValue) - margin,
        MinY = System.Math.Min(a.Y.RawValue, b.Y.RawValue) - margin,
        MinZ = System.Math.Min(a.Z.RawValue, b.Z.RawValue) - margin,
        MaxX = System.Math.Max(a.X.RawValue, b.X.RawValue) + margin,
        MaxY = System.Math.Max(a.Y.RawValue, b.Y.RawValue) + margin,
        MaxZ = System.Math.Max(a.Z.RawValue, b.Z.RawValue) + margin,
    };

    /// <summary>
    /// Bounds are inclusive, so boxes that only touch overlap; one separated axis is enough to end
    /// the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb3D other) =>
        MinX <= other.MaxX && MaxX >= other.MinX
        && MinZ <= other.MaxZ && MaxZ >= other.MinZ
        && MinY <= other.MaxY && MaxY >= other.MinY;

    /// <summary>
    /// Changes this box in place, so calling it on a copy leaves the source unmoved.
    /// </summary>
    public void Translate(FixedVector3 delta)
    {
        MinX += delta.X.RawValue;
        MaxX += delta.X.RawValue;
        MinY += delta.Y.RawValue;
        MaxY += delta.Y.RawValue;
        MinZ += delta.Z.RawValue;
        MaxZ += delta.Z.RawValue;
    }
}
