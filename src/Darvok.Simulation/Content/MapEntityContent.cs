using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;

namespace Darvok.Simulation.Content;

/// <summary>The templates of what maps place: start positions, pickup spots and bushes.</summary>
public static class MapEntityContent
{
    /// <summary>A start position is only a place: the map gives it its transform.</summary>
    public static EntityPrototype CreateStartPosition() => new(Array.Empty<ComponentTemplate>())
    {
        Guid = ContentIds.StartPositionPrototype,
        Path = "Map/StartPosition",
    };

    /// <summary>A spot kept free for a pickup; nothing stands there until pickups are placed on it.</summary>
    public static EntityPrototype CreatePickupSpot() => new(Array.Empty<ComponentTemplate>())
    {
        Guid = ContentIds.PickupSpotPrototype,
        Path = "Map/PickupSpot",
    };

    /// <summary>A square bush, four units wide.</summary>
    public static EntityPrototype CreateSmallBush(int ignoreLayer) =>
        CreateBush(ContentIds.SmallBushPrototype, "Map/SmallBush", new FixedVector3(2, 1, 2), ignoreLayer);

    /// <summary>A bush three units wide and ten long (along Z before the map turns it).</summary>
    public static EntityPrototype CreateLongBush(int ignoreLayer) =>
        CreateBush(ContentIds.LongBushPrototype, "Map/LongBush", new FixedVector3(Fixed64.FromRaw(3 * Fixed64.ONE_RAW / 2), 1, 5), ignoreLayer);

    private static EntityPrototype CreateBush(Deterministic.Core.AssetGuid guid, string path, FixedVector3 halfExtents, int layer) =>
        new(new ComponentTemplate[]
        {
            new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Box(halfExtents), layer, isTrigger: true)),
            new ZoneTemplate(new ZoneEffectTemplate("BUSHINVISIBLE")),
        })
        {
            Guid = guid,
            Path = path,
        };
}
