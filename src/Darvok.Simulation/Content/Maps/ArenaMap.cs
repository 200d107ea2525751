using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Content.Maps;

/// <summary>
/// A map of the arena: its geometry and entities (<see cref="MapAsset"/>) plus the name players
/// pick it by and the roles of its entities, so tools and the next systems find them without
/// guessing from entity names.
/// </summary>
public sealed class ArenaMap : MapAsset
{
    public ArenaMap(
        string name,
        int width,
        int depth,
        IEnumerable<StaticCollider3D> staticColliders,
        IEnumerable<MapEntity3D> entities,
        IEnumerable<int> startPositions,
        IEnumerable<int> pickupSpots,
        IEnumerable<int> bushes,
        int gameplayEntity)
        : base(staticColliders, entities)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Width = width;
        Depth = depth;
        StartPositions = startPositions.ToArray();
        PickupSpots = pickupSpots.ToArray();
        Bushes = bushes.ToArray();
        GameplayEntity = gameplayEntity;
    }

    /// <summary>The name players pick the map by.</summary>
    public string Name { get; }

    /// <summary>Extent of the playing field along X, in units, centred on the origin.</summary>
    public int Width { get; }

    /// <summary>Extent of the playing field along Z, in units, centred on the origin.</summary>
    public int Depth { get; }

    /// <summary>Indices in <see cref="MapAsset.Entities"/> of the start positions, in start-position order.</summary>
    public IReadOnlyList<int> StartPositions { get; }

    /// <summary>Indices in <see cref="MapAsset.Entities"/> of the spots reserved for pickups.</summary>
    public IReadOnlyList<int> PickupSpots { get; }

    /// <summary>Indices in <see cref="MapAsset.Entities"/> of the bush areas.</summary>
    public IReadOnlyList<int> Bushes { get; }

    /// <summary>Index in <see cref="MapAsset.Entities"/> of the entity that carries the <c>Gameplay</c> template.</summary>
    public int GameplayEntity { get; }
}
