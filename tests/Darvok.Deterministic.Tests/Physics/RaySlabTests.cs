/*
 * Compares box casts and points along a ray with slower ways of getting the same values, and
 * demands equality down to the raw bits. The box test draws rays and boxes from a seeded generator
 * through Coordinate and Direction, runs CastAabb, and sets its answer beside Reference, which
 * works on raw fixed-point values with Int128 products. Reference names the face met by an axis
 * and a sign, which ExpectedNormal turns into a vector. The point test draws nothing: its rows fix
 * the ends of each line as multiples of the world limit.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Tests.Physics;

public class RaySlabTests
{
    /// <summary>
    /// A ray against an unturned box gives the distance and normal of the slab test done in
    /// 128-bit products, near the origin (where plain 64-bit products are taken) and with faces
    /// far enough away to take the wide ones, for every kind of direction: along an axis, nearly
    /// parallel to a face, and oblique.
    /// </summary>
    [Fact]
    public void Casting_at_an_unturned_box_matches_the_slab_test_in_wide_arithmetic()
    {
        // The fixed seed repeats the same cases on each run of a given runtime, so a failure can
        // be reproduced. Adding, removing or reordering a draw below changes the cases that follow
        // it.
        var random = new System.Random(23);
        long world = PhysicsLimits.MaxCoordinate.RawValue;
        int hits = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var origin = new FixedVector3(Fixed64.FromRaw(Coordinate(random, world)), Fixed64.FromRaw(Coordinate(random, world)), Fixed64.FromRaw(Coordinate(random, world)));
            var direction = Direction(random);
            // The short half stops below 2^22 raw, the size of the smallest spread below, so
            // nearby boxes fall on both sides of the ray's end. Starting at 1 rules out a zero
            // length.
            var length = Fixed64.FromRaw(random.Next(2) == 0 ? random.NextInt64(1, world * 8) : random.NextInt64(1, 64L << 16));
            var ray = new Ray3D(origin, direction, length);
            // Boxes about a point of the ray or off it, most near its start, some so far away
            // that their faces need the wide products.
            long spread = random.Next(4) switch { 0 => 1L << 36, 1 => 1L << 34, _ => 1L << 22 };
            long along = random.NextInt64(0, spread);
            long jitter = random.Next(2) == 0 ? 1L << 20 : spread;
            long cx = origin.X.RawValue + Fixed64.MultiplyRaw(direction.X.RawValue, along) + random.NextInt64(-jitter, jitter);
            long cy = origin.Y.RawValue + Fixed64.MultiplyRaw(direction.Y.RawValue, along) + random.NextInt64(-jitter, jitter);
            long cz = origin.Z.RawValue + Fixed64.MultiplyRaw(direction.Z.RawValue, along) + random.NextInt64(-jitter, jitter);
            // Half extents reach 2^30, far beyond the smallest spread of 2^22, so most boxes
            // placed near the start contain it and exercise the branch where no face is entered.
            // At least 1 keeps each minimum below its maximum.
            long ex = random.NextInt64(1, 1L << 30), ey = random.NextInt64(1, 1L << 30), ez = random.NextInt64(1, 1L << 30);
            var box = new Aabb3D { MinX = cx - ex, MaxX = cx + ex, MinY = cy - ey, MaxY = cy + ey, MinZ = cz - ez, MaxZ = cz + ez };

            bool met = ray.CastAabb(in box, out var distance, out var normal);
            bool expected = Reference(in ray, in box, out long expectedDistance, out int axis, out bool negative);

            Assert.Equal(expected, met);
            // Distance and normal are compared on hits only; after a miss Reference may leave an
            // axis from a half-finished loop.
            if (met)
            {
                hits++;
                Assert.Equal(expectedDistance, distance.RawValue);
                Assert.Equal(ExpectedNormal(in ray, axis, negative), normal);
            }
        }
        // Guards against a test that passes because nearly all rays miss: more than one in ten
        // must reach the comparisons above.
        Assert.True(hits > 10_000, $"only {hits} rays met their box");
    }

    /// <summary>
    /// A hit's point, taken with plain products, is origin + direction · distance in 128-bit
    /// ones for every distance within the ray's length, out to lines across the whole world.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, -1, 1, 1, 1)]
    [InlineData(1, -1, 1, -1, 1, -1)]
    [InlineData(-1, 0, 0, 1, 0, 0)]
    [InlineData(0, 1, -1, 0, -1, 1)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void A_point_along_the_ray_matches_the_wide_product(int fromX, int fromY, int fromZ, int toX, int toY, int toZ)
    {
        long world = PhysicsLimits.MaxCoordinate.RawValue;
        var from = new FixedVector3(Fixed64.FromRaw(fromX * world), Fixed64.FromRaw(fromY * world), Fixed64.FromRaw(fromZ * world));
        // An odd offset keeps the direction's components off round values.
        var to = new FixedVector3(Fixed64.FromRaw(toX * world - 12_345), Fixed64.FromRaw(toY * world + 777), Fixed64.FromRaw(toZ * world - 3));
        // In the all-zero row the offset alone gives the ray a direction. That ray is only about
        // 12,369 raw units long, so the distance 65,535 below lies past its end.
        var ray = Ray3D.Along(from, to - from);
        long length = ray.Length.RawValue;
        foreach (long distance in new[] { 0, 1, 65_535, length / 3, length - 1, length })
        {
            var t = Fixed64.FromRaw(distance);
            Assert.Equal(ray.Origin + ray.Direction * t, ray.PointAt(t));
        }
    }

    /// <summary>
    /// A quarter of the values sit exactly on the world limit, a quarter anywhere up to it, and
    /// half within 2^24 raw of the origin. NextInt64 excludes its upper bound, hence the + 1 that
    /// lets the positive limit be drawn.
    /// </summary>
    private static long Coordinate(System.Random random, long world) => random.Next(4) switch
    {
        0 => random.Next(2) == 0 ? world : -world,
        1 => random.NextInt64(-world, world + 1),
        _ => random.NextInt64(-(1L << 24), 1L << 24),
    };

    private static FixedVector3 Direction(System.Random random)
    {
        // Draws again when all three parts are zero, since a zero vector has no direction to
        // normalise.
        while (true)
        {
            // One part in five is exactly zero, which gives rays parallel to a face, and one in
            // five is at most 40 raw, which beside a large part gives a very small component and
            // so a very large inverse.
            long Part() => random.Next(5) switch
            {
                0 => 0,
                1 => random.NextInt64(-40, 41),
                _ => random.NextInt64(-(1L << 16), 1L << 16),
            };
            var v = new FixedVector3(Fixed64.FromRaw(Part()), Fixed64.FromRaw(Part()), Fixed64.FromRaw(Part()));
            if (v != FixedVector3.Zero)
            {
                return v.Normalized;
            }
        }
    }

    /// <summary>
    /// Narrows the span from enter to leave, the stretch of the ray inside the slabs seen so far,
    /// one axis at a time. An axis of -1 on a hit means the ray starts in or on the box, so no face
    /// was crossed.
    /// </summary>
    private static bool Reference(in Ray3D ray, in Aabb3D box, out long distance, out int axis, out bool negative)
    {
        long[] low = { box.MinX - ray.Origin.X.RawValue, box.MinY - ray.Origin.Y.RawValue, box.MinZ - ray.Origin.Z.RawValue };
        long[] high = { box.MaxX - ray.Origin.X.RawValue, box.MaxY - ray.Origin.Y.RawValue, box.MaxZ - ray.Origin.Z.RawValue };
        long[] inverse = { ray.InverseDirection.X.RawValue, ray.InverseDirection.Y.RawValue, ray.InverseDirection.Z.RawValue };
        long enter = long.MinValue, leave = long.MaxValue;
        axis = -1;
        negative = false;
        distance = 0;
        for (int k = 0; k < 3; k++)
        {
            // A zero inverse marks a ray parallel to this slab: it can only miss by starting
            // outside. The comparisons are strict, so a ray running exactly in a face's plane
            // stays a candidate.
            if (inverse[k] == 0)
            {
                if (low[k] > 0 || high[k] < 0)
                {
                    return false;
                }
                continue;
            }
            // The shift rounds towards negative infinity, so a product of -1 gives -1 and not 0. A
            // different rounding would break the exact equality the test asks for.
            long t1 = (long)(((Int128)low[k] * inverse[k]) >> Fixed64.FRACTION_BITS);
            long t2 = (long)(((Int128)high[k] * inverse[k]) >> Fixed64.FRACTION_BITS);
            bool negativeFace = true;
            // A ray running towards lower coordinates meets the high face first, so the times are
            // swapped and the normal points the positive way. Equal times are not swapped and
            // count as the low face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                negativeFace = false;
            }
            // Only a strictly later entry replaces the axis, so ties go to the first in X, Y, Z
            // order: entering X and Y both at 500 reports X.
            if (t1 > enter)
            {
                enter = t1;
                axis = k;
                negative = negativeFace;
            }
            leave = System.Math.Min(leave, t2);
            // Equal times are kept, so a ray that just touches an edge or corner still hits.
            if (enter > leave)
            {
                return false;
            }
        }
        if (leave < 0 || enter > ray.Length.RawValue)
        {
            return false;
        }
        // A start inside the box or on its entry face becomes distance 0 with no axis, whatever
        // face the loop chose.
        if (enter <= 0)
        {
            axis = -1;
            enter = 0;
        }
        distance = enter;
        return true;
    }

    private static FixedVector3 ExpectedNormal(in Ray3D ray, int axis, bool negative)
    {
        // With no face crossed, the normal expected is the reverse of the ray's direction.
        if (axis < 0)
        {
            return -ray.Direction;
        }
        Fixed64 sign = negative ? Fixed64.MinusOne : Fixed64.One;
        return axis switch
        {
            0 => new FixedVector3(sign, 0, 0),
            1 => new FixedVector3(0, sign, 0),
            _ => new FixedVector3(0, 0, sign),
        };
    }
}
