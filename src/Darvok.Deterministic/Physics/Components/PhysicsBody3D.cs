using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// Motion of an entity. A dynamic body is moved by its velocities every physics step and pushed
/// out of what it runs into; a kinematic body stays where the game puts it and pushes dynamic
/// bodies aside. There is no gravity: the arena is flat and seen from above.
/// </summary>
public struct PhysicsBody3D
{
    /// <summary>Linear velocity, units per second.</summary>
    public FixedVector3 Velocity;

    /// <summary>Angular velocity in world space, radians per second about each axis.</summary>
    public FixedVector3 AngularVelocity;

    /// <summary>Shares the push between two dynamic bodies in contact; zero or less counts as 1.</summary>
    public Fixed64 Mass;

    public Bool32 IsKinematic;

    public PhysicsFreeze3D Freeze;

    public static PhysicsBody3D CreateDynamic(Fixed64 mass, PhysicsFreeze3D freeze = PhysicsFreeze3D.None) =>
        new() { Mass = mass, Freeze = freeze };

    public static PhysicsBody3D CreateKinematic() => new() { Mass = Fixed64.One, IsKinematic = true };

    /// <summary>The largest mass the solver distinguishes (2^20); heavier bodies count as this heavy.</summary>
    public static readonly Fixed64 MaxMass = Fixed64.FromInt(1 << 20);

    /// <summary>The mass the solver uses: 1 for zero or less, at most <see cref="MaxMass"/>.</summary>
    public readonly Fixed64 EffectiveMass => Mass.RawValue > 0 ? Fixed64.Min(Mass, MaxMass) : Fixed64.One;

    public static void Serialize(ref PhysicsBody3D body, FrameSerializer serializer)
    {
        serializer.Serialize(ref body.Velocity);
        serializer.Serialize(ref body.AngularVelocity);
        serializer.Serialize(ref body.Mass);
        serializer.Serialize(ref body.IsKinematic);
        byte freeze = (byte)body.Freeze;
        serializer.Serialize(ref freeze);
        body.Freeze = (PhysicsFreeze3D)freeze;
    }
}
