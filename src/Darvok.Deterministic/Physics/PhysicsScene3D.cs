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
    // The last map looked up: every query asks for the same one, and this skips the asset lookup.
    private static SceneLookup? _lastLookup;

    private sealed record SceneLookup(Assets.AssetDatabase Assets, AssetGuid Map, StaticScene3D Scene);

    /// <summary>The static geometry of the frame's map; empty when the map is not a <see cref="MapAsset"/>.</summary>
    public static StaticScene3D StaticScene(FrameBase frame)
    {
        var map = frame.Map;
        if (!map.IsValid)
        {
            return StaticScene3D.Empty;
        }
        var assets = frame.Context.Assets;
        var last = Volatile.Read(ref _lastLookup);
        if (last != null && last.Map == map && ReferenceEquals(last.Assets, assets))
        {
            return last.Scene;
        }
        var scene = frame.FindAsset<MapAsset>(map)?.Scene ?? StaticScene3D.Empty;
        if (!map.IsDynamic)
        {
            Volatile.Write(ref _lastLookup, new SceneLookup(assets, map, scene));
        }
        return scene;
    }

    /// <summary>Whether the simulation registered the physics components; the step does nothing in a game without them.</summary>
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

    /// <summary>Whether a collider at <paramref name="position"/> reaching <paramref name="reach"/> raw units may touch the box; one branch, so it predicts well.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReachOverlaps(FixedVector3 position, long reach, in Aabb3D box)
    {
        long x = position.X.RawValue, y = position.Y.RawValue, z = position.Z.RawValue;
        return ((x - reach <= box.MaxX) & (x + reach >= box.MinX) & (z - reach <= box.MaxZ) & (z + reach >= box.MinZ)
            & (y - reach <= box.MaxY) & (y + reach >= box.MinY));
    }
}
