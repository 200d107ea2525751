using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// One collider a query found. A line cast fills point, normal (unit, facing the line's start)
/// and distance from the start; an overlap leaves them zero.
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
