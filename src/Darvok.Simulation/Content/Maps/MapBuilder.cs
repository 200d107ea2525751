using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;

namespace Darvok.Simulation.Content.Maps;

/// <summary>
/// Authoring helper for arena maps: walls, bushes, pickup spots and start positions on the
/// ground plane (X, Z) in whole units, centred on the origin. <see cref="Build"/> appends the
/// entity that carries the map's <c>Gameplay</c> template after the start positions it names.
/// </summary>
public sealed class MapBuilder
{
    /// <summary>Half the height of every wall; robots stand between the floor and the top of a wall.</summary>
    public static readonly Fixed64 WallHalfHeight = Fixed64.FromInt(2);

    /// <summary>Where the centre of a standing robot is above the floor.</summary>
    public static readonly Fixed64 StandingHeight = Fixed64.One;

    private readonly List<StaticCollider3D> _colliders = new();
    private readonly List<MapEntity3D> _entities = new();
    private readonly List<int> _startPositions = new();
    private readonly List<int> _pickupSpots = new();
    private readonly List<int> _bushes = new();
    private readonly string _name;
    private readonly int _width;
    private readonly int _depth;
    private readonly int _defaultLayer;

    /// <param name="name">The map's name.</param>
    /// <param name="width">Extent along X in units.</param>
    /// <param name="depth">Extent along Z in units.</param>
    /// <param name="defaultLayer">The physics layer of the walls.</param>
    public MapBuilder(string name, int width, int depth, int defaultLayer)
    {
        _name = name;
        _width = width;
        _depth = depth;
        _defaultLayer = defaultLayer;
    }

    /// <summary>A wall: a static box centred at (x, z) with the given half extents on the ground plane.</summary>
    public MapBuilder Wall(string name, Fixed64 x, Fixed64 z, Fixed64 halfX, Fixed64 halfZ)
    {
        _colliders.Add(new StaticCollider3D
        {
            Name = name,
            Shape = ShapeConfig3D.Box(new FixedVector3(halfX, WallHalfHeight, halfZ)),
            Position = new FixedVector3(x, WallHalfHeight, z),
            Layer = _defaultLayer,
        });
        return this;
    }

    /// <summary>Four walls, one unit thick, just outside the playing field.</summary>
    public MapBuilder Border()
    {
        Fixed64 halfW = Fixed64.FromInt(_width) / 2, halfD = Fixed64.FromInt(_depth) / 2;
        Fixed64 half = Fixed64.Half, thick = halfW + Fixed64.One;
        Wall("border north", 0, halfD + half, thick, half);
        Wall("border south", 0, -halfD - half, thick, half);
        Wall("border east", halfW + half, 0, half, halfD + Fixed64.One);
        Wall("border west", -halfW - half, 0, half, halfD + Fixed64.One);
        return this;
    }

    /// <summary>A bush area; <paramref name="prototype"/> decides its size.</summary>
    public MapBuilder Bush(string name, Fixed64 x, Fixed64 z, AssetGuid prototype)
    {
        _bushes.Add(Add(name, prototype, x, z));
        return this;
    }

    /// <summary>A spot reserved for a pickup.</summary>
    public MapBuilder PickupSpot(Fixed64 x, Fixed64 z)
    {
        _pickupSpots.Add(Add($"pickup spot {_pickupSpots.Count}", ContentIds.PickupSpotPrototype, x, z));
        return this;
    }

    /// <summary>A start position.</summary>
    public MapBuilder StartPosition(Fixed64 x, Fixed64 z)
    {
        _startPositions.Add(Add($"start position {_startPositions.Count}", ContentIds.StartPositionPrototype, x, z));
        return this;
    }

    /// <summary>The map and the prototype of its <c>Gameplay</c> entity.</summary>
    public (ArenaMap Map, EntityPrototype Gameplay) Build(AssetGuid mapGuid, AssetGuid gameplayGuid)
    {
        var gameplay = new EntityPrototype(new ComponentTemplate[] { new GameplayTemplate(gameplayGuid, _startPositions) })
        {
            Guid = gameplayGuid,
            Path = $"Maps/{_name}/Gameplay",
        };
        int gameplayIndex = Add("gameplay", gameplayGuid, 0, 0);
        var map = new ArenaMap(_name, _width, _depth, _colliders, _entities, _startPositions, _pickupSpots, _bushes, gameplayIndex)
        {
            Guid = mapGuid,
            Path = $"Maps/{_name}",
        };
        return (map, gameplay);
    }

    /// <summary>Every map entity stands unturned: robots face +Z, so their movement input is in world directions.</summary>
    private int Add(string name, AssetGuid prototype, Fixed64 x, Fixed64 z)
    {
        _entities.Add(new MapEntity3D
        {
            Name = name,
            Prototype = new EntityPrototypeRef(prototype),
            Position = new FixedVector3(x, StandingHeight, z),
            Rotation = FixedQuaternion.Identity,
        });
        return _entities.Count - 1;
    }
}
