using System.Runtime.CompilerServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Physics;

/// <summary>What the step and the queries share: the frame's static geometry and how an entity collider is classified.</summary>
internal static class PhysicsScene3D
{
    /// <summary>The static geometry of the frame's map; empty when the map is not a <see cref="MapAsset"/>.</summary>
    public static StaticScene3D StaticScene(FrameBase frame)
    {
        var map = frame.Map;
        if (!map.IsValid)
        {
            return StaticScene3D.Empty;
        }
        return frame.FindAsset<MapAsset>(map)?.Scene ?? StaticScene3D.Empty;
    }

    /// <summary>Whether the simulation registered the physics components (a game without physics still queries safely).</summary>
    public static bool HasComponents(FrameBase frame)
    {
        var registry = frame.Context.Components;
        return registry.IsRegistered<PhysicsCollider3D>() && registry.IsRegistered<Transform3D>() && registry.IsRegistered<PhysicsBody3D>();
    }

    /// <summary>The kind of a solid (non-trigger) entity collider, from its body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PhysicsQueryKinds SolidKind(ComponentStorage<PhysicsBody3D> bodies, EntityHandle owner, out int bodySlot)
    {
        bodySlot = bodies.SlotOf(owner);
        if (bodySlot < 0)
        {
            return PhysicsQueryKinds.Static;
        }
        return bodies.DataAt(bodySlot).IsKinematic ? PhysicsQueryKinds.Kinematic : PhysicsQueryKinds.Dynamic;
    }

    /// <summary>
    /// A cheap bound on how far the collider's shape reaches from the entity's position: its
    /// bounding radius plus the offset's length measured along the axes (never shorter than the
    /// rotated offset), so no rotation is needed to reject it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Reach(in Shape3D shape)
    {
        FixedVector3 o = shape.PositionOffset;
        return shape.BoundingRadius.RawValue + Abs(o.X.RawValue) + Abs(o.Y.RawValue) + Abs(o.Z.RawValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReachOverlaps(FixedVector3 position, long reach, in Aabb3D box) =>
        position.X.RawValue - reach <= box.MaxX && position.X.RawValue + reach >= box.MinX
        && position.Z.RawValue - reach <= box.MaxZ && position.Z.RawValue + reach >= box.MinZ
        && position.Y.RawValue - reach <= box.MaxY && position.Y.RawValue + reach >= box.MinY;

    private static long Abs(long value) => value < 0 ? -value : value;
}
