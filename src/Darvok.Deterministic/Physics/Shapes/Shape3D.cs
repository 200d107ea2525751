using System.Runtime.InteropServices;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// A collision shape as a collider stores it: kind, dimensions and a local offset from the
/// entity's transform. Build one with <see cref="Sphere"/>, <see cref="Box"/>, <see cref="Capsule"/>
/// or <see cref="ShapeConfig3D.CreateShape"/>, which reject bad dimensions; the step ignores a
/// shape whose fields were written by hand to something it cannot use.
/// </summary>
/// <remarks>
/// The fields are laid out so that the offset and radius, then the extents and half height, each
/// fill 32 bytes: <see cref="ColliderReach3D"/> reads a collider's reach as two vectors. Snapshots
/// and checksums write them in <see cref="Serialize"/>'s order, which does not follow the layout.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Shape3D : IEquatable<Shape3D>
{
    public Shape3DType Type;

    /// <summary>Offset of the shape's centre in the entity's local space.</summary>
    public FixedVector3 PositionOffset;

    /// <summary>Sphere or capsule radius.</summary>
    public Fixed64 Radius;

    /// <summary>Box half extents.</summary>
    public FixedVector3 Extents;

    /// <summary>Capsule: half the distance between the centres of its two end caps.</summary>
    public Fixed64 HalfHeight;

    /// <summary>Rotation of the shape relative to the entity; all zero means none.</summary>
    public FixedQuaternion RotationOffset;

    /// <summary>A sphere of the given radius.</summary>
    public static Shape3D Sphere(Fixed64 radius, FixedVector3 offset = default) =>
        ShapeConfig3D.Sphere(radius, offset).CreateShape();

    /// <summary>A box of the given half extents.</summary>
    public static Shape3D Box(FixedVector3 halfExtents, FixedVector3 offset = default, FixedQuaternion rotation = default) =>
        ShapeConfig3D.Box(halfExtents, offset, rotation).CreateShape();

    /// <summary>An upright capsule of the given radius and total height (caps included).</summary>
    public static Shape3D Capsule(Fixed64 radius, Fixed64 height, FixedVector3 offset = default) =>
        ShapeConfig3D.Capsule(radius, height, offset).CreateShape();

    /// <summary>
    /// How far the shape can reach from its owner's position along any axis: an upper bound made
    /// of sums only (offset and dimensions measured along the axes), so that a cheap test on it
    /// rejects far colliders without a rotation or a square root.
    /// </summary>
    public readonly long ReachRaw
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            long offset = FixedMath.AbsRaw(PositionOffset.X.RawValue) + FixedMath.AbsRaw(PositionOffset.Y.RawValue) + FixedMath.AbsRaw(PositionOffset.Z.RawValue);
            return offset + Type switch
            {
                Shape3DType.Box => Extents.X.RawValue + Extents.Y.RawValue + Extents.Z.RawValue,
                Shape3DType.Capsule => Radius.RawValue + HalfHeight.RawValue,
                _ => Radius.RawValue,
            };
        }
    }

    /// <summary>Radius of the largest sphere about the centre that the shape contains.</summary>
    public readonly Fixed64 InnerRadius => Type switch
    {
        Shape3DType.Box => Fixed64.Min(Extents.X, Fixed64.Min(Extents.Y, Extents.Z)),
        _ => Radius,
    };

    /// <summary>Whether the dimensions and the offset are usable by the geometry code (a cheap check the step makes).</summary>
    public readonly bool IsUsable
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => PhysicsLimits.IsWithinWorld(PositionOffset) && Type switch
        {
            Shape3DType.Sphere => Radius.RawValue > 0 && Radius <= PhysicsLimits.MaxSize,
            Shape3DType.Capsule => Radius.RawValue > 0 && Radius <= PhysicsLimits.MaxSize && HalfHeight.RawValue >= 0 && HalfHeight <= PhysicsLimits.MaxSize,
            Shape3DType.Box => Extents.X.RawValue > 0 && Extents.Y.RawValue > 0 && Extents.Z.RawValue > 0
                && Extents.X <= PhysicsLimits.MaxSize && Extents.Y <= PhysicsLimits.MaxSize && Extents.Z <= PhysicsLimits.MaxSize,
            _ => false,
        };
    }

    /// <summary>Writes or reads the fields: type, offset, rotation, radius, extents, half height.</summary>
    public static void Serialize(ref Shape3D shape, FrameSerializer serializer)
    {
        byte type = (byte)shape.Type;
        serializer.Serialize(ref type);
        shape.Type = (Shape3DType)type;
        serializer.Serialize(ref shape.PositionOffset);
        serializer.Serialize(ref shape.RotationOffset.X);
        serializer.Serialize(ref shape.RotationOffset.Y);
        serializer.Serialize(ref shape.RotationOffset.Z);
        serializer.Serialize(ref shape.RotationOffset.W);
        serializer.Serialize(ref shape.Radius);
        serializer.Serialize(ref shape.Extents);
        serializer.Serialize(ref shape.HalfHeight);
    }

    public readonly bool Equals(Shape3D other) =>
        Type == other.Type && PositionOffset == other.PositionOffset && RotationOffset == other.RotationOffset
        && Radius == other.Radius && Extents == other.Extents && HalfHeight == other.HalfHeight;

    public override readonly bool Equals(object? obj) => obj is Shape3D other && Equals(other);

    public override readonly int GetHashCode() => (((int)Type * 397) ^ Radius.GetHashCode() ^ Extents.GetHashCode()) * 397 ^ HalfHeight.GetHashCode();

    public override readonly string ToString() => Type switch
    {
        Shape3DType.Sphere => $"Sphere(r {Radius})",
        Shape3DType.Box => $"Box(half {Extents})",
        Shape3DType.Capsule => $"Capsule(r {Radius}, half height {HalfHeight})",
        _ => "Shape(None)",
    };
}
