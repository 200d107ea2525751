using System.Runtime.CompilerServices;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics.Geometry;

/// <summary>
/// A ray from an origin along a unit direction, up to a length, against one placed shape. The hit
/// is where the ray enters the shape; a ray that starts inside hits at distance 0 with the normal
/// facing back along the ray.
/// </summary>
// Every local is written before it is read; zeroing them costs a test its time.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal readonly struct Ray3D
{
    // A direction component below this (about 1/4096) counts as parallel to a slab.
    private const long PARALLEL_EPSILON = 16;

    // Faces this close to the origin (raw) give slab products that fit 64 bits.
    private const long NARROW_FACE = 1L << 34;

    public readonly FixedVector3 Origin;
    public readonly FixedVector3 Direction;
    public readonly Fixed64 Length;

    /// <summary>1 / direction per world axis (0 where the direction is parallel), for axis-aligned boxes.</summary>
    public readonly FixedVector3 InverseDirection;

    public Ray3D(FixedVector3 origin, FixedVector3 direction, Fixed64 length)
    {
        Origin = origin;
        Direction = direction;
        Length = length;
        InverseDirection = new FixedVector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
    }

    /// <summary>The ray from <paramref name="origin"/> along <paramref name="delta"/>, as long as it; of length 0 for a zero delta.</summary>
    /// <remarks>
    /// Never inlined: in a query its arithmetic would take registers that the query's scans then
    /// spill and reload on every round.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Ray3D Along(FixedVector3 origin, FixedVector3 delta)
    {
        long x = delta.X.RawValue, y = delta.Y.RawValue, z = delta.Z.RawValue;
        long length = VectorLength.NormalizeAndMeasure(ref x, ref y, ref z);
        return new Ray3D(origin, new FixedVector3(Fixed64.FromRaw(x), Fixed64.FromRaw(y), Fixed64.FromRaw(z)), Fixed64.FromRaw(length));
    }

    /// <summary>The point <paramref name="distance"/> along the ray, for a distance within its length, as origin + direction · distance.</summary>
    /// <remarks>
    /// Within the world such a distance stays below 2^36 raw and a unit component at 2^16, so each
    /// product fits 64 bits and its shift floors as the 128-bit one would: the same bits, without
    /// the wide product's test and fallback in every query that reports a hit.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FixedVector3 PointAt(Fixed64 distance)
    {
        long t = distance.RawValue;
        return new FixedVector3(
            Fixed64.FromRaw(Origin.X.RawValue + ((Direction.X.RawValue * t) >> Fixed64.FRACTION_BITS)),
            Fixed64.FromRaw(Origin.Y.RawValue + ((Direction.Y.RawValue * t) >> Fixed64.FRACTION_BITS)),
            Fixed64.FromRaw(Origin.Z.RawValue + ((Direction.Z.RawValue * t) >> Fixed64.FRACTION_BITS)));
    }

    public bool Cast(in WorldShape3D shape, out Fixed64 distance, out FixedVector3 normal) => shape.Type switch
    {
        Shape3DType.Sphere => CastSphere(shape.Center, shape.Radius, out distance, out normal),
        Shape3DType.Capsule => CastCapsule(in shape, out distance, out normal),
        _ => CastBox(in shape, out distance, out normal),
    };

    private bool CastSphere(FixedVector3 center, Fixed64 radius, out Fixed64 distance, out FixedVector3 normal)
    {
        FixedVector3 oc = Origin - center;
        Fixed64 c = FixedVector3.Dot(oc, oc) - radius * radius;
        if (c.RawValue <= 0)
        {
            return Inside(out distance, out normal);
        }
        return CastSphereOutside(center, oc, c, out distance, out normal);
    }

    private bool CastSphereOutside(FixedVector3 center, FixedVector3 oc, Fixed64 c, out Fixed64 distance, out FixedVector3 normal)
    {
        distance = default;
        normal = default;
        Fixed64 b = FixedVector3.Dot(oc, Direction);
        if (b.RawValue >= 0)
        {
            return false;
        }
        Fixed64 discriminant = b * b - c;
        if (discriminant.RawValue < 0)
        {
            return false;
        }
        Fixed64 t = -b - FixedMath.Sqrt(discriminant);
        if (t > Length)
        {
            return false;
        }
        distance = Fixed64.Max(t, Fixed64.Zero);
        normal = ContactQueries.Direction(Origin + Direction * distance - center, -Direction);
        return true;
    }

    private bool CastCapsule(in WorldShape3D capsule, out Fixed64 distance, out FixedVector3 normal)
    {
        FixedVector3 nearest = ContactQueries.ClosestPointOnSegment(Origin, capsule.SegmentA, capsule.SegmentB);
        if ((Origin - nearest).Magnitude <= capsule.Radius)
        {
            return Inside(out distance, out normal);
        }
        bool found = false;
        distance = Fixed64.MaxValue;
        normal = default;
        Fixed64 r = capsule.Radius;
        Fixed64 rr = r * r;
        for (int cap = 0; cap < 2; cap++)
        {
            FixedVector3 center = cap == 0 ? capsule.SegmentA : capsule.SegmentB;
            FixedVector3 oc = Origin - center;
            Fixed64 c = FixedVector3.Dot(oc, oc) - rr;
            if (c.RawValue > 0 && CastSphereOutside(center, oc, c, out Fixed64 t, out FixedVector3 n) && t < distance)
            {
                found = true;
                distance = t;
                normal = n;
            }
        }
        // The side: an infinite cylinder about the axis, kept where the hit lies between the caps.
        FixedVector3 w = capsule.AxisY;
        FixedVector3 m = Origin - capsule.SegmentA;
        Fixed64 md = FixedVector3.Dot(m, w), dd = FixedVector3.Dot(Direction, w);
        FixedVector3 om = m - w * md, dm = Direction - w * dd;
        Fixed64 a = FixedVector3.Dot(dm, dm);
        if (a.RawValue > PARALLEL_EPSILON)
        {
            Fixed64 b = FixedVector3.Dot(om, dm);
            Fixed64 c = FixedVector3.Dot(om, om) - rr;
            Fixed64 discriminant = b * b - a * c;
            if (discriminant.RawValue >= 0 && b.RawValue < 0)
            {
                Fixed64 t = (-b - FixedMath.Sqrt(discriminant)) / a;
                Fixed64 h = md + dd * t;
                if (t.RawValue >= 0 && t <= Length && h.RawValue >= 0 && h <= capsule.HalfHeight << 1 && t < distance)
                {
                    found = true;
                    distance = t;
                    normal = ContactQueries.Direction(om + dm * t, -Direction);
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The ray against an unturned box given by its bounds: the slab test in raw numbers, with the
    /// same products as for a placed box (bound − origin is −extent − (origin − centre) exactly).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CastAabb(in Aabb3D box, out Fixed64 distance, out FixedVector3 normal)
    {
        long ox = Origin.X.RawValue, oy = Origin.Y.RawValue, oz = Origin.Z.RawValue;
        long lowX = box.MinX - ox, highX = box.MaxX - ox, lowY = box.MinY - oy, highY = box.MaxY - oy, lowZ = box.MinZ - oz, highZ = box.MaxZ - oz;
        // Only the narrow slabs are written out here: the walks inline this cast, and the wide
        // ones would take registers that the common case then spills.
        return IsNarrow(lowX, highX, lowY, highY, lowZ, highZ)
            ? CastAabbFaces(lowX, highX, lowY, highY, lowZ, highZ, narrow: true, out distance, out normal)
            : CastWideAabbFaces(lowX, highX, lowY, highY, lowZ, highZ, out distance, out normal);
    }

    // A face more than 2^18 units from the origin: a box and a ray near opposite edges of the world.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CastWideAabbFaces(long lowX, long highX, long lowY, long highY, long lowZ, long highZ, out Fixed64 distance, out FixedVector3 normal) =>
        CastAabbFaces(lowX, highX, lowY, highY, lowZ, highZ, narrow: false, out distance, out normal);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CastAabbFaces(long lowX, long highX, long lowY, long highY, long lowZ, long highZ, bool narrow, out Fixed64 distance, out FixedVector3 normal)
    {
        if (!Slabs(lowX, highX, lowY, highY, lowZ, highZ, InverseDirection, narrow, out distance, out int axis, out bool negative))
        {
            normal = default;
            return false;
        }
        normal = axis < 0 ? -Direction : AxisNormal(axis, negative);
        return true;
    }

    private bool CastBox(in WorldShape3D box, out Fixed64 distance, out FixedVector3 normal)
    {
        if (box.AxisAligned)
        {
            return CastAabb(in box.Bounds, out distance, out normal);
        }
        FixedVector3 o = box.ToLocal(Origin);
        FixedVector3 d = box.DirectionToLocal(Direction);
        FixedVector3 inv = new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        long ex = box.Extents.X.RawValue, ey = box.Extents.Y.RawValue, ez = box.Extents.Z.RawValue;
        long lx = o.X.RawValue, ly = o.Y.RawValue, lz = o.Z.RawValue;
        if (!Slabs(-ex - lx, ex - lx, -ey - ly, ey - ly, -ez - lz, ez - lz, inv, out distance, out int axis, out bool negative))
        {
            normal = default;
            return false;
        }
        normal = axis < 0 ? -Direction : box.DirectionToWorld(AxisNormal(axis, negative));
        return true;
    }

    /// <summary>
    /// The three slabs of a box whose faces lie the given raw distances from the origin along each
    /// axis. True when the ray meets the box within its length, with the distance and the axis
    /// of the face it enters by; a ray that starts inside meets it at distance 0, axis −1 (its
    /// normal then faces back along the ray).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Slabs(long lowX, long highX, long lowY, long highY, long lowZ, long highZ, FixedVector3 inverse,
        out Fixed64 distance, out int enterAxis, out bool enterNegative) =>
        // Written out for each case so that every inlined slab has its multiply fixed, with no
        // test of its own.
        IsNarrow(lowX, highX, lowY, highY, lowZ, highZ)
            ? Slabs(lowX, highX, lowY, highY, lowZ, highZ, inverse, narrow: true, out distance, out enterAxis, out enterNegative)
            : Slabs(lowX, highX, lowY, highY, lowZ, highZ, inverse, narrow: false, out distance, out enterAxis, out enterNegative);

    /// <summary>
    /// Whether every face lies within 2^34 raw of the origin, as any box near a ray in the world
    /// does. An inverse component stays below 2^32 / PARALLEL_EPSILON = 2^28, so each slab product
    /// then fits 64 bits and a plain multiply gives the same bits as the 128-bit one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsNarrow(long lowX, long highX, long lowY, long highY, long lowZ, long highZ) =>
        ((ulong)(lowX + NARROW_FACE) | (ulong)(highX + NARROW_FACE) | (ulong)(lowY + NARROW_FACE)
            | (ulong)(highY + NARROW_FACE) | (ulong)(lowZ + NARROW_FACE) | (ulong)(highZ + NARROW_FACE)) < 2 * NARROW_FACE;

    /// <summary><see cref="Slabs(long, long, long, long, long, long, FixedVector3, out Fixed64, out int, out bool)"/> with the products' width known: narrow only where <see cref="IsNarrow"/> holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Slabs(long lowX, long highX, long lowY, long highY, long lowZ, long highZ, FixedVector3 inverse, bool narrow,
        out Fixed64 distance, out int enterAxis, out bool enterNegative)
    {
        long enter = long.MinValue;
        long leave = long.MaxValue;
        enterAxis = -1;
        enterNegative = false;
        bool met = Slab(lowX, highX, inverse.X.RawValue, 0, narrow, ref enter, ref leave, ref enterAxis, ref enterNegative)
            && Slab(lowY, highY, inverse.Y.RawValue, 1, narrow, ref enter, ref leave, ref enterAxis, ref enterNegative)
            && Slab(lowZ, highZ, inverse.Z.RawValue, 2, narrow, ref enter, ref leave, ref enterAxis, ref enterNegative);
        if (!met || leave < 0 || enter > Length.RawValue)
        {
            distance = default;
            return false;
        }
        if (enter <= 0)
        {
            enterAxis = -1;
            enter = 0;
        }
        distance = Fixed64.FromRaw(enter);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(long low, long high, long inverse, int axis, bool narrow, ref long enter, ref long leave, ref int enterAxis, ref bool enterNegative)
    {
        if (inverse == 0)
        {
            // Parallel: inside the slab or never.
            return low <= 0 && high >= 0;
        }
        long t1 = narrow ? (low * inverse) >> Fixed64.FRACTION_BITS : Fixed64.MultiplyRaw(low, inverse);
        long t2 = narrow ? (high * inverse) >> Fixed64.FRACTION_BITS : Fixed64.MultiplyRaw(high, inverse);
        // Entering through the low face means travelling in +d: the face's normal is negative.
        bool negativeFace = true;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            negativeFace = false;
        }
        if (t1 > enter)
        {
            enter = t1;
            enterAxis = axis;
            enterNegative = negativeFace;
        }
        if (t2 < leave)
        {
            leave = t2;
        }
        return enter <= leave;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static FixedVector3 AxisNormal(int axis, bool negative)
    {
        // One vector built from selects: a case per axis, each with a vector of its own, left
        // two of them to an out-of-line constructor once the walks that inline this grew.
        long sign = negative ? -Fixed64.ONE_RAW : Fixed64.ONE_RAW;
        return new FixedVector3(
            Fixed64.FromRaw(axis == 0 ? sign : 0),
            Fixed64.FromRaw(axis == 1 ? sign : 0),
            Fixed64.FromRaw(axis >= 2 ? sign : 0));
    }

    private bool Inside(out Fixed64 distance, out FixedVector3 normal)
    {
        distance = Fixed64.Zero;
        normal = -Direction;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Fixed64 Inverse(Fixed64 component) =>
        component.RawValue > PARALLEL_EPSILON || component.RawValue < -PARALLEL_EPSILON ? Fixed64.One / component : Fixed64.Zero;
}
