using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Maps;

namespace Darvok.Simulation.Content.Combat;

/// <summary>
/// Puts every kind of pickup on a map's pickup spots: the kinds are dealt round the spots in
/// turn, the first on a spot stands on it and the next ones around it, two units off, where the
/// field and the walls leave room, so that a robot collects one pickup at a time.
/// </summary>
public static class PickupPlacement
{
    /// <summary>How far the pickups sharing a spot stand from it.</summary>
    public static readonly Fixed64 Spacing = Fixed64.FromInt(2);

    // Room a pickup keeps from walls and the border, beyond its trigger.
    private static readonly Fixed64 Clearance = Fixed64.One;

    private static readonly FixedVector3[] Around =
    [
        FixedVector3.Zero,
        new(Spacing, 0, 0),
        new(-Spacing, 0, 0),
        new(0, 0, Spacing),
        new(0, 0, -Spacing),
    ];

    /// <summary>A copy of <paramref name="map"/> with the pickups appended after its own entities.</summary>
    public static ArenaMap WithPickups(ArenaMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.PickupSpots.Count == 0)
        {
            return map;
        }
        var entities = map.Entities.ToList();
        var taken = new List<FixedVector3>();
        var order = PickupContent.PlacementOrder;
        for (int i = 0; i < order.Count; i++)
        {
            int field = order[i];
            var spot = map.Entities[map.PickupSpots[i % map.PickupSpots.Count]].Position;
            var position = FindRoom(map, spot, taken);
            taken.Add(position);
            entities.Add(new MapEntity3D
            {
                Name = $"pickup {Model.PickupEffect.MemberNames[field].ToLowerInvariant()}",
                Prototype = new EntityPrototypeRef(CombatContentIds.Pickup(field)),
                Position = position,
            });
        }
        return new ArenaMap(map.Name, map.Width, map.Depth, map.StaticColliders, entities, map.StartPositions, map.PickupSpots, map.Bushes, map.GameplayEntity)
        {
            Guid = map.Guid,
            Path = map.Path,
        };
    }

    private static FixedVector3 FindRoom(ArenaMap map, FixedVector3 spot, List<FixedVector3> taken)
    {
        foreach (var offset in Around)
        {
            var candidate = spot + offset;
            if (IsFree(map, candidate, taken))
            {
                return candidate;
            }
        }
        // A crowded spot: stack on the spot itself rather than inside a wall.
        return spot;
    }

    private static bool IsFree(ArenaMap map, FixedVector3 p, List<FixedVector3> taken)
    {
        var reach = PickupContent.TriggerRadius + Clearance;
        Fixed64 halfW = Fixed64.FromInt(map.Width) / 2, halfD = Fixed64.FromInt(map.Depth) / 2;
        if (Fixed64.Abs(p.X) > halfW - reach || Fixed64.Abs(p.Z) > halfD - reach)
        {
            return false;
        }
        foreach (var other in taken)
        {
            if (Fixed64.Abs(other.X - p.X) < Spacing && Fixed64.Abs(other.Z - p.Z) < Spacing)
            {
                return false;
            }
        }
        foreach (var wall in map.StaticColliders)
        {
            var extents = wall.Shape.BoxExtents;
            if (wall.Shape.ShapeType != Shape3DType.Box)
            {
                extents = new FixedVector3(wall.Shape.SphereRadius, wall.Shape.SphereRadius, wall.Shape.SphereRadius);
            }
            if (Fixed64.Abs(p.X - wall.Position.X) < extents.X + reach && Fixed64.Abs(p.Z - wall.Position.Z) < extents.Z + reach)
            {
                return false;
            }
        }
        return true;
    }
}
