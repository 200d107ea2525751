using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics.Geometry;

/// <summary>
/// Overlap and penetration between two placed shapes. The normal is a unit vector pointing from
/// <c>b</c> toward <c>a</c>: moving <c>a</c> by normal × depth separates the two. Touching shapes
/// (depth 0) do not overlap.
/// </summary>
// Every local is written before it is read; zeroing them costs a test its time.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static class ContactQueries
{
    // Below these the direction of a segment or an edge cross product is noise.
    private const long PARALLEL_EPSILON = 64;
    private const long ABS_R_EPSILON = 8;

    /// <summary>Whether the shapes overlap: the answer of <see cref="Test"/> without working out the contact.</summary>
    public static bool Overlaps(in WorldShape3D a, in WorldShape3D b) =>
        a.Bounds.Overlaps(in b.Bounds) && Test(in a, in b, out _, out _, needContact: false);

    public static bool Test(in WorldShape3D a, in WorldShape3D b, out FixedVector3 normal, out Fixed64 depth) =>
        Test(in a, in b, out normal, out depth, needContact: true);

    /// <summary>
    /// Without <paramref name="needContact"/> only the answer is worked out (normal and depth stay
    /// zero): no square root, no division. The answer is the same either way.
    /// </summary>
    private static bool Test(in WorldShape3D a, in WorldShape3D b, out FixedVector3 normal, out Fixed64 depth, bool needContact)
    {
        bool aBox = a.Type == Shape3DType.Box;
        bool bBox = b.Type == Shape3DType.Box;
        if (!aBox && !bBox)
        {
            return RoundedVsRounded(in a, in b, out normal, out depth, needContact);
        }
        if (!aBox)
        {
            return RoundedVsBox(a.SegmentA, a.SegmentB, a.Radius, in b, out normal, out depth, needContact);
        }
        if (!bBox)
        {
            bool hit = RoundedVsBox(b.SegmentA, b.SegmentB, b.Radius, in a, out normal, out depth, needContact);
            normal = -normal;
            return hit;
        }
        return BoxVsBox(in a, in b, out normal, out depth, needContact);
    }

    /// <summary>Spheres and capsules: both are segments with a radius.</summary>
    private static bool RoundedVsRounded(in WorldShape3D a, in WorldShape3D b, out FixedVector3 normal, out Fixed64 depth, bool needContact)
    {
        FixedVector3 pa, pb;
        if (a.Type == Shape3DType.Sphere && b.Type == Shape3DType.Sphere)
        {
            pa = a.Center;
            pb = b.Center;
        }
        else
        {
            ClosestPointsOfSegments(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out pa, out pb);
        }
        return SeparateRounded(pa - pb, a.Radius + b.Radius, a.Center - b.Center, out normal, out depth, needContact);
    }

    /// <summary>Contact of two round cores <paramref name="delta"/> apart (b to a) whose radii sum to <paramref name="reach"/>.</summary>
    private static bool SeparateRounded(FixedVector3 delta, Fixed64 reach, FixedVector3 fallback, out FixedVector3 normal, out Fixed64 depth, bool needContact)
    {
        long limit = reach.RawValue;
        if (FixedMath.AbsRaw(delta.X.RawValue) >= limit || FixedMath.AbsRaw(delta.Y.RawValue) >= limit || FixedMath.AbsRaw(delta.Z.RawValue) >= limit)
        {
            normal = default;
            depth = default;
            return false;
        }
        if (!needContact)
        {
            // The length is floor(√(x² + y² + z²)), below the reach exactly when the sum of squares is.
            normal = default;
            depth = default;
            return VectorLength.IsShorterThan(delta.X.RawValue, delta.Y.RawValue, delta.Z.RawValue, limit);
        }
        Fixed64 distance = delta.Magnitude;
        if (distance >= reach)
        {
            normal = default;
            depth = default;
            return false;
        }
        depth = reach - distance;
        normal = Direction(delta, fallback);
        return true;
    }

    /// <summary>A sphere or capsule (segment a0–a1 with radius) against a box; the normal points from the box to the shape.</summary>
    public static bool RoundedVsBox(FixedVector3 a0, FixedVector3 a1, Fixed64 radius, in WorldShape3D box, out FixedVector3 normal, out Fixed64 depth) =>
        RoundedVsBox(a0, a1, radius, in box, out normal, out depth, needContact: true);

    private static bool RoundedVsBox(FixedVector3 a0, FixedVector3 a1, Fixed64 radius, in WorldShape3D box, out FixedVector3 normal, out Fixed64 depth, bool needContact)
    {
        FixedVector3 la = box.ToLocal(a0);
        FixedVector3 p = la;
        if (a0 != a1)
        {
            FixedVector3 lb = box.ToLocal(a1);
            FixedVector3 dir = lb - la;
            Fixed64 lengthSquared = FixedVector3.Dot(dir, dir);
            if (lengthSquared.RawValue > PARALLEL_EPSILON)
            {
                // Alternating projections between the segment and the box converge on their closest
                // points; three rounds are plenty for the proportions of robots and walls.
                Fixed64 t = SegmentParameter(-la, dir, lengthSquared);
                for (int round = 0; round < 3; round++)
                {
                    FixedVector3 onSegment = la + dir * t;
                    t = SegmentParameter(Clamp(onSegment, box.Extents) - la, dir, lengthSquared);
                }
                p = la + dir * t;
            }
        }
        FixedVector3 e = box.Extents;
        FixedVector3 q = Clamp(p, e);
        FixedVector3 localNormal;
        if (q == p && !needContact)
        {
            // A core inside the box overlaps it by at least the radius.
            normal = default;
            depth = default;
            return true;
        }
        if (q == p)
        {
            // The core lies inside the box: leave by the nearest face.
            Fixed64 dx = e.X - Fixed64.Abs(p.X), dy = e.Y - Fixed64.Abs(p.Y), dz = e.Z - Fixed64.Abs(p.Z);
            if (dx <= dy && dx <= dz)
            {
                localNormal = new FixedVector3(p.X.RawValue < 0 ? Fixed64.MinusOne : Fixed64.One, Fixed64.Zero, Fixed64.Zero);
                depth = dx + radius;
            }
            else if (dz <= dy)
            {
                localNormal = new FixedVector3(Fixed64.Zero, Fixed64.Zero, p.Z.RawValue < 0 ? Fixed64.MinusOne : Fixed64.One);
                depth = dz + radius;
            }
            else
            {
                localNormal = new FixedVector3(Fixed64.Zero, p.Y.RawValue < 0 ? Fixed64.MinusOne : Fixed64.One, Fixed64.Zero);
                depth = dy + radius;
            }
        }
        else
        {
            if (!SeparateRounded(p - q, radius, p, out localNormal, out depth, needContact))
            {
                normal = default;
                return false;
            }
            if (!needContact)
            {
                normal = default;
                return true;
            }
        }
        normal = box.DirectionToWorld(localNormal);
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal is the axis of least penetration.</summary>
    private static bool BoxVsBox(in WorldShape3D a, in WorldShape3D b, out FixedVector3 normal, out Fixed64 depth, bool needContact)
    {
        normal = default;
        depth = default;
        Span<Fixed64> r = stackalloc Fixed64[9];
        Span<Fixed64> absR = stackalloc Fixed64[9];
        Span<FixedVector3> axesA = stackalloc FixedVector3[3];
        Span<FixedVector3> axesB = stackalloc FixedVector3[3];
        axesA[0] = a.AxisX; axesA[1] = a.AxisY; axesA[2] = a.AxisZ;
        axesB[0] = b.AxisX; axesB[1] = b.AxisY; axesB[2] = b.AxisZ;
        Span<Fixed64> ea = stackalloc Fixed64[3] { a.Extents.X, a.Extents.Y, a.Extents.Z };
        Span<Fixed64> eb = stackalloc Fixed64[3] { b.Extents.X, b.Extents.Y, b.Extents.Z };
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Fixed64 value = FixedVector3.Dot(axesA[i], axesB[j]);
                r[i * 3 + j] = value;
                absR[i * 3 + j] = Fixed64.Abs(value) + Fixed64.FromRaw(ABS_R_EPSILON);
            }
        }
        FixedVector3 between = b.Center - a.Center;
        Span<Fixed64> t = stackalloc Fixed64[3] { FixedVector3.Dot(between, axesA[0]), FixedVector3.Dot(between, axesA[1]), FixedVector3.Dot(between, axesA[2]) };

        Fixed64 best = Fixed64.MaxValue;
        FixedVector3 bestAxis = default;
        for (int i = 0; i < 3; i++)
        {
            Fixed64 ra = ea[i];
            Fixed64 rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            Fixed64 pen = ra + rb - Fixed64.Abs(t[i]);
            if (pen.RawValue <= 0)
            {
                return false;
            }
            if (pen < best)
            {
                best = pen;
                bestAxis = t[i].RawValue > 0 ? -axesA[i] : axesA[i];
            }
        }
        for (int j = 0; j < 3; j++)
        {
            Fixed64 ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            Fixed64 rb = eb[j];
            Fixed64 s = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            Fixed64 pen = ra + rb - Fixed64.Abs(s);
            if (pen.RawValue <= 0)
            {
                return false;
            }
            if (pen < best)
            {
                best = pen;
                bestAxis = s.RawValue > 0 ? -axesB[j] : axesB[j];
            }
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                Fixed64 ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                Fixed64 rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                Fixed64 s = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                Fixed64 pen = ra + rb - Fixed64.Abs(s);
                if (pen.RawValue <= 0)
                {
                    return false;
                }
                if (!needContact)
                {
                    continue;
                }
                Fixed64 rij = r[i * 3 + j];
                Fixed64 sinSquared = Fixed64.One - rij * rij;
                if (sinSquared.RawValue <= PARALLEL_EPSILON)
                {
                    continue; // parallel edges: the face axes already decide
                }
                Fixed64 length = FixedMath.Sqrt(sinSquared);
                Fixed64 scaled = pen / length;
                if (scaled < best)
                {
                    FixedVector3 axis = FixedVector3.Cross(axesA[i], axesB[j]).Normalized;
                    best = scaled;
                    bestAxis = s.RawValue > 0 ? -axis : axis;
                }
            }
        }
        normal = bestAxis;
        depth = best;
        return true;
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2 (either may be a point).</summary>
    public static void ClosestPointsOfSegments(FixedVector3 p1, FixedVector3 q1, FixedVector3 p2, FixedVector3 q2, out FixedVector3 c1, out FixedVector3 c2)
    {
        FixedVector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        Fixed64 a = FixedVector3.Dot(d1, d1), e = FixedVector3.Dot(d2, d2), f = FixedVector3.Dot(d2, r);
        Fixed64 s, t;
        if (a.RawValue <= PARALLEL_EPSILON && e.RawValue <= PARALLEL_EPSILON)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a.RawValue <= PARALLEL_EPSILON)
        {
            s = Fixed64.Zero;
            t = Fixed64.Clamp01(f / e);
        }
        else
        {
            Fixed64 c = FixedVector3.Dot(d1, r);
            if (e.RawValue <= PARALLEL_EPSILON)
            {
                t = Fixed64.Zero;
                s = Fixed64.Clamp01(-c / a);
            }
            else
            {
                Fixed64 b = FixedVector3.Dot(d1, d2);
                Fixed64 denominator = a * e - b * b;
                s = denominator.RawValue > PARALLEL_EPSILON ? Fixed64.Clamp01((b * f - c * e) / denominator) : Fixed64.Zero;
                t = (b * s + f) / e;
                if (t.RawValue < 0)
                {
                    t = Fixed64.Zero;
                    s = Fixed64.Clamp01(-c / a);
                }
                else if (t > Fixed64.One)
                {
                    t = Fixed64.One;
                    s = Fixed64.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The closest point to <paramref name="point"/> on segment a–b.</summary>
    public static FixedVector3 ClosestPointOnSegment(FixedVector3 point, FixedVector3 a, FixedVector3 b)
    {
        FixedVector3 dir = b - a;
        Fixed64 lengthSquared = FixedVector3.Dot(dir, dir);
        if (lengthSquared.RawValue <= PARALLEL_EPSILON)
        {
            return a;
        }
        return a + dir * SegmentParameter(point - a, dir, lengthSquared);
    }

    private static Fixed64 SegmentParameter(FixedVector3 fromStart, FixedVector3 dir, Fixed64 lengthSquared) =>
        Fixed64.Clamp01(FixedVector3.Dot(fromStart, dir) / lengthSquared);

    private static FixedVector3 Clamp(FixedVector3 p, FixedVector3 e) => new(
        Fixed64.Clamp(p.X, -e.X, e.X),
        Fixed64.Clamp(p.Y, -e.Y, e.Y),
        Fixed64.Clamp(p.Z, -e.Z, e.Z));

    /// <summary>The unit direction of <paramref name="delta"/>, of the fallback when it is zero, else +X.</summary>
    internal static FixedVector3 Direction(FixedVector3 delta, FixedVector3 fallback)
    {
        if (delta != FixedVector3.Zero)
        {
            return delta.Normalized;
        }
        return fallback != FixedVector3.Zero ? fallback.Normalized : FixedVector3.Right;
    }
}
