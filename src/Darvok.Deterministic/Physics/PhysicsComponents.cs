using Darvok.Deterministic.Entities;

namespace Darvok.Deterministic.Physics;

/// <summary>Registers the physics components with their serializers.</summary>
public static class PhysicsComponents
{
    /// <summary>
    /// Adds <see cref="Transform3D"/>, <see cref="PhysicsBody3D"/>, <see cref="PhysicsCollider3D"/>
    /// and <see cref="MapEntityId"/>, in this order, which is their serialization order.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Transform3D>(ComponentFlags.MemoryImage, Transform3D.Serialize);
        registry.Register<PhysicsBody3D>(serializer: PhysicsBody3D.Serialize);
        registry.Register<PhysicsCollider3D>(serializer: PhysicsCollider3D.Serialize);
        registry.Register<MapEntityId>(serializer: MapEntityId.Serialize);
    }
}
