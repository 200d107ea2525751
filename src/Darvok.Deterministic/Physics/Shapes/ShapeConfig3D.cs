using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The authored description of a 3D collision shape (in data assets: a bullet's contact shape,
/// a blast, a map wall). <see cref="Validate"/> names what is wrong with it;
/// <see cref="CreateShape"/> turns a sound one into the <see cref="Shape3D"/> a collider stores.
/// </summary>
public struct ShapeConfig3D
{
    public Shape3DType ShapeType;

    /// <summary>Offset of the shape's centre from its owner's position, in the owner's local space.</summary>
    public FixedVector3 PositionOffset;

    /// <summary>Rotation relative to the owner; all zero means none.</summary>
    public FixedQuaternion RotationOffset;

    public Fixed64 SphereRadius;

    /// <summary>Half extents of a box.</summary>
    public FixedVector3 BoxExtents;

    public Fixed64 CapsuleRadius;

    /// <summary>Total height of a capsule, end caps included; at least twice its radius.</summary>
    public Fixed64 CapsuleHeight;

    public static ShapeConfig3D Sphere(Fixed64 radius, FixedVector3 offset = default) =>
        new() { ShapeType = Shape3DType.Sphere, SphereRadius = radius, PositionOffset = offset };

    public static ShapeConfig3D Box(FixedVector3 halfExtents, FixedVector3 offset = default, FixedQuaternion rotation = default) =>
        new() { ShapeType = Shape3DType.Box, BoxExtents = halfExtents, PositionOffset = offset, RotationOffset = rotation };

    public static ShapeConfig3D Capsule(Fixed64 radius, Fixed64 height, FixedVector3 offset = default) =>
        new() { ShapeType = Shape3DType.Capsule, CapsuleRadius = radius, CapsuleHeight = height, PositionOffset = offset };

    /// <summary>What is wrong with the description, or null when it is sound.</summary>
    public readonly string? Validate()
    {
        if (!PhysicsLimits.IsWithinWorld(PositionOffset))
        {
            return $"position offset {PositionOffset} lies beyond {PhysicsLimits.MaxCoordinate} units";
        }
        if (RotationOffset != default && !PhysicsLimits.IsNormalized(RotationOffset))
        {
            return $"rotation offset {RotationOffset} is not normalised";
        }
        switch (ShapeType)
        {
            case Shape3DType.Sphere:
                return CheckSize("sphere radius", SphereRadius);
            case Shape3DType.Box:
                return CheckSize("box half extent x", BoxExtents.X)
                    ?? CheckSize("box half extent y", BoxExtents.Y)
                    ?? CheckSize("box half extent z", BoxExtents.Z);
            case Shape3DType.Capsule:
                string? error = CheckSize("capsule radius", CapsuleRadius) ?? CheckSize("capsule height", CapsuleHeight);
                if (error == null && CapsuleHeight < CapsuleRadius * 2)
                {
                    error = $"capsule height {CapsuleHeight} is less than twice its radius {CapsuleRadius}";
                }
                return error;
            default:
                return $"shape type {(int)ShapeType} is not a sphere, box or capsule";
        }
    }

    /// <summary>The collider form of this description.</summary>
    /// <exception cref="ArgumentException">The description is not sound (<see cref="Validate"/>).</exception>
    public readonly Shape3D CreateShape()
    {
        string? error = Validate();
        if (error != null)
        {
            throw new ArgumentException($"Shape {ShapeType}: {error}.");
        }
        var shape = new Shape3D
        {
            Type = ShapeType,
            PositionOffset = PositionOffset,
            RotationOffset = RotationOffset,
        };
        switch (ShapeType)
        {
            case Shape3DType.Sphere:
                shape.Radius = SphereRadius;
                break;
            case Shape3DType.Box:
                shape.Extents = BoxExtents;
                break;
            case Shape3DType.Capsule:
                shape.Radius = CapsuleRadius;
                shape.HalfHeight = (CapsuleHeight >> 1) - CapsuleRadius;
                break;
        }
        return shape;
    }

    private static string? CheckSize(string name, Fixed64 value)
    {
        if (value < PhysicsLimits.MinSize)
        {
            return value.RawValue <= 0
                ? $"{name} {value} is not above zero"
                : $"{name} {value} is below the smallest size {PhysicsLimits.MinSize}";
        }
        return value > PhysicsLimits.MaxSize ? $"{name} {value} is above the largest size {PhysicsLimits.MaxSize}" : null;
    }
}
