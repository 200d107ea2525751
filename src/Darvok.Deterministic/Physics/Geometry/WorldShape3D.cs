using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics.Geometry;

/// <summary>
/// A shape placed in the world with everything the tests need precomputed: centre, box axes,
/// capsule segment and bounds.
/// </summary>
// Every local is written before it is read; zeroing them costs a test its time.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal struct WorldShape3D
{
    public Shape3DType Type;
    public FixedVector3 Center;

    /// <summary>Box axes (unit); a capsule's segment runs along <see cref="AxisY"/>.</summary>
    public FixedVector3 AxisX, AxisY, AxisZ;

    public FixedVector3 Extents;
    public Fixed64 Radius;
    public Fixed64 HalfHeight;

    /// <summary>Capsule segment ends (the centre twice for a sphere).</summary>
    public FixedVector3 SegmentA, SegmentB;

    public Aabb3D Bounds;

    /// <summary>True when the box axes are the world axes, which lets the tests skip rotations.</summary>
    public bool AxisAligned;

    /// <summary>Places a usable shape; false (and nothing placed) for one the geometry code cannot use.</summary>
    public static bool TryCreate(in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, out WorldShape3D world)
    {
        if (!shape.IsUsable)
        {
            world = default;
            return false;
        }
        Create(in shape, position, rotation, out world);
        return true;
    }

    /// <summary>
    /// The bounds of a usable box that neither it nor its owner turns, which describe it whole
    /// (the bounds <see cref="Create"/> gives it); false for any other shape.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TryPlaceUnturnedBox(in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, out Aabb3D bounds)
    {
        if (shape.Type != Shape3DType.Box || !IsNone(in rotation) || !IsNone(in shape.RotationOffset) || !shape.IsUsable)
        {
            bounds = default;
            return false;
        }
        bounds = Aabb3D.FromCenter(position + shape.PositionOffset, shape.Extents.X.RawValue, shape.Extents.Y.RawValue, shape.Extents.Z.RawValue);
        return true;
    }

    public static void Create(in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, out WorldShape3D world)
    {
        // Most colliders are unturned, with an unturned shape: that case needs no quaternion
        // arithmetic at all. All-zero rotations count as none.
        bool identity = IsNone(in rotation);
        FixedQuaternion rot = identity ? FixedQuaternion.Identity : rotation;
        FixedVector3 center = position;
        if (((shape.PositionOffset.X.RawValue | shape.PositionOffset.Y.RawValue | shape.PositionOffset.Z.RawValue)) != 0)
        {
            center += identity ? shape.PositionOffset : rot * shape.PositionOffset;
        }
        if (!IsNone(in shape.RotationOffset))
        {
            rot = identity ? shape.RotationOffset : rot * shape.RotationOffset;
            identity = false;
        }
        world.Type = shape.Type;
        world.Center = center;
        world.Radius = shape.Radius;
        world.Extents = shape.Extents;
        world.HalfHeight = shape.HalfHeight;
        world.AxisAligned = identity;
        // A sphere looks the same however it is turned: nothing reads its axes.
        if (identity || shape.Type == Shape3DType.Sphere)
        {
            world.AxisX = FixedVector3.Right;
            world.AxisY = FixedVector3.Up;
            world.AxisZ = FixedVector3.Forward;
        }
        else
        {
            Axes(rot, out world.AxisX, out world.AxisY, out world.AxisZ);
        }
        switch (shape.Type)
        {
            case Shape3DType.Capsule:
                FixedVector3 half = identity ? new FixedVector3(Fixed64.Zero, shape.HalfHeight, Fixed64.Zero) : world.AxisY * shape.HalfHeight;
                world.SegmentA = center - half;
                world.SegmentB = center + half;
                world.Bounds = Aabb3D.FromSegment(world.SegmentA, world.SegmentB, shape.Radius.RawValue);
                break;
            case Shape3DType.Box:
                world.SegmentA = center;
                world.SegmentB = center;
                if (identity)
                {
                    world.Bounds = Aabb3D.FromCenter(center, shape.Extents.X.RawValue, shape.Extents.Y.RawValue, shape.Extents.Z.RawValue);
                }
                else
                {
                    FixedVector3 ex = world.AxisX * shape.Extents.X, ey = world.AxisY * shape.Extents.Y, ez = world.AxisZ * shape.Extents.Z;
                    world.Bounds = Aabb3D.FromCenter(center,
                        Abs(ex.X) + Abs(ey.X) + Abs(ez.X) + 1,
                        Abs(ex.Y) + Abs(ey.Y) + Abs(ez.Y) + 1,
                        Abs(ex.Z) + Abs(ey.Z) + Abs(ez.Z) + 1);
                }
                break;
            default:
                // A sphere; an unknown kind (never usable) is placed as a point.
                world.SegmentA = center;
                world.SegmentB = center;
                long r = shape.Type == Shape3DType.Sphere ? shape.Radius.RawValue : 0;
                world.Bounds = Aabb3D.FromCenter(center, r, r, r);
                break;
        }
    }

    /// <summary>Whether the quaternion is the identity or all zero, which counts as none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsNone(in FixedQuaternion q) =>
        (q.X.RawValue | q.Y.RawValue | q.Z.RawValue) == 0 && (q.W.RawValue == Fixed64.ONE_RAW || q.W.RawValue == 0);

    /// <summary>Moves the placed shape by a delta (a push-out), keeping its orientation.</summary>
    public void Translate(FixedVector3 delta)
    {
        Center += delta;
        SegmentA += delta;
        SegmentB += delta;
        Bounds.Translate(delta);
    }

    /// <summary>A world point in the box's local frame.</summary>
    public readonly FixedVector3 ToLocal(FixedVector3 point)
    {
        FixedVector3 d = point - Center;
        return AxisAligned ? d : new FixedVector3(FixedVector3.Dot(d, AxisX), FixedVector3.Dot(d, AxisY), FixedVector3.Dot(d, AxisZ));
    }

    /// <summary>A world direction in the box's local frame.</summary>
    public readonly FixedVector3 DirectionToLocal(FixedVector3 direction) =>
        AxisAligned ? direction : new FixedVector3(FixedVector3.Dot(direction, AxisX), FixedVector3.Dot(direction, AxisY), FixedVector3.Dot(direction, AxisZ));

    /// <summary>A local direction of the box in world space.</summary>
    public readonly FixedVector3 DirectionToWorld(FixedVector3 local) =>
        AxisAligned ? local : AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The columns of the rotation matrix of a unit quaternion.</summary>
    public static void Axes(FixedQuaternion q, out FixedVector3 x, out FixedVector3 y, out FixedVector3 z)
    {
        Fixed64 xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        Fixed64 xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        Fixed64 wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        Fixed64 one = Fixed64.One;
        x = new FixedVector3(one - ((yy + zz) << 1), (xy + wz) << 1, (xz - wy) << 1);
        y = new FixedVector3((xy - wz) << 1, one - ((xx + zz) << 1), (yz + wx) << 1);
        z = new FixedVector3((xz + wy) << 1, (yz - wx) << 1, one - ((xx + yy) << 1));
    }

    private static long Abs(Fixed64 value) => value.RawValue < 0 ? -value.RawValue : value.RawValue;
}
