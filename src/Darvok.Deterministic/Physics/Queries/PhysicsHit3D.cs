using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// One collider a query found. A line cast fills the point where the line enters the collider,
/// the surface normal there (unit, facing the line's start) and the distance from the start; a
/// line that starts inside a collider hits it at distance 0 with the normal facing back along the
/// line. An overlap leaves the three zero.
/// </summary>
public struct PhysicsHit3D
{
    public FixedVector3 Point;
    public FixedVector3 Normal;
    public Fixed64 Distance;

    /// <summary>The collider's entity; <see cref="EntityHandle.None"/> for static map geometry.</summary>
    public EntityHandle Entity;

    /// <summary>The position in the map's static colliders for static geometry; −1 for an entity.</summary>
    public int StaticIndex;

    public PhysicsQueryKinds Kind;

    public readonly bool IsStatic => StaticIndex >= 0;

    public override readonly string ToString() =>
        IsStatic ? $"static {StaticIndex} at {Distance}" : $"{Entity} ({Kind}) at {Distance}";
}
