/*
 * Checks that maps can be played. ValidateMap runs for each map asset and covers entity
 * references; for an arena it goes on to the field size, the gameplay entity, each start position
 * and pickup spot, and the distances between them. ValidateMapNames runs once afterwards, since it
 * compares maps with each other. The checks look up prototypes in the shared identifier table,
 * which must be filled first, and add to the shared problem list instead of stopping at the first
 * fault.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Content.Templates;

namespace Darvok.Simulation.Content.Validation;

public sealed partial class ContentValidator
{
    /// <summary>Every map must hold a full match of this many robots.</summary>
    public const int MIN_START_POSITIONS = 8;

    /// <summary>How far a start position or pickup spot must stay from any wall, in units.</summary>
    private static readonly Fixed64 Clearance = Fixed64.One;

    /// <summary>How far apart start positions and pickup spots must be, in units: two robots side by side.</summary>
    private static readonly Fixed64 Separation = Fixed64.FromInt(2);

    /// <summary>
    /// Entries that are null or have no valid prototype identifier are skipped here, so the lookup
    /// runs only on identifiers that can name something.
    /// </summary>
    private void ValidateMap(MapAsset map)
    {
        _problems.AddRange(map.Validate());
        for (int i = 0; i < map.Entities.Count; i++)
        {
            var entry = map.Entities[i];
            if (entry != null && entry.Prototype.IsValid)
            {
                Reference<EntityPrototype>(map, $"map entity {i} '{entry.Name}'", entry.Prototype.Id);
            }
        }
        if (map is ArenaMap arena)
        {
            ValidateArena(arena);
        }
    }

    private void ValidateArena(ArenaMap map)
    {
        if (string.IsNullOrWhiteSpace(map.Name))
        {
            Report(map, "has no name");
        }
        if (map.Width <= 0 || map.Depth <= 0)
        {
            Report(map, $"its field {map.Width} by {map.Depth} is out of range: both sides must be above zero");
        }
        if (map.StartPositions.Count < MIN_START_POSITIONS)
        {
            Report(map, $"has {map.StartPositions.Count} start positions; a map needs at least {MIN_START_POSITIONS}");
        }
        // The checks from here on run even if the size or count above was reported, so one pass
        // shows the author as much as possible.
        ValidateGameplayEntity(map);
        foreach (int index in map.StartPositions)
        {
            ValidateSpot(map, index, "start position", ContentIds.StartPositionPrototype);
        }
        foreach (int index in map.PickupSpots)
        {
            ValidateSpot(map, index, "pickup spot", ContentIds.PickupSpotPrototype);
        }
        ValidateSeparation(map);
    }

    /// <summary>Robots spawned on one another, or on a pickup, would be pushed about before the match starts.</summary>
    private void ValidateSeparation(ArenaMap map)
    {
        // Indices outside the entity list and null entries are dropped, because ValidateSpot has
        // already reported them and reading them here would fail. An index listed twice stays in
        // twice and is reported as too close to itself.
        var spots = map.StartPositions.Concat(map.PickupSpots)
            .Where(i => (uint)i < (uint)map.Entities.Count && map.Entities[i] != null)
            .Select(i => map.Entities[i])
            .ToArray();
        for (int a = 0; a < spots.Length; a++)
        {
            // Starting at a + 1 compares each pair once and never a spot with its own place in the
            // array.
            for (int b = a + 1; b < spots.Length; b++)
            {
                var gap = spots[a].Position - spots[b].Position;
                // Spots clash only when both ground axes are too close; height is ignored. Gaps of
                // 1.5 in X and 3 in Z pass, 1.5 and 1.5 are reported, and a gap of exactly 2 on
                // either axis passes.
                if (Fixed64.Abs(gap.X) < Separation && Fixed64.Abs(gap.Z) < Separation)
                {
                    Report(map, $"'{spots[a].Name}' and '{spots[b].Name}' are less than {Separation} units apart");
                }
            }
        }
    }

    private void ValidateGameplayEntity(ArenaMap map)
    {
        // As unsigned numbers, negative indices become huge and fail the same test as those past
        // the end.
        if ((uint)map.GameplayEntity >= (uint)map.Entities.Count || map.Entities[map.GameplayEntity] is not { } entry)
        {
            Report(map, $"its gameplay entity {map.GameplayEntity} is not one of its entities");
            return;
        }
        // A missing asset or one of another type gives null here and ends in the report below, in
        // addition to the one from the reference check in ValidateMap.
        var prototype = _byGuid.GetValueOrDefault(entry.Prototype.Id) as EntityPrototype;
        var template = prototype?.Components.OfType<GameplayTemplate>().FirstOrDefault();
        if (template == null)
        {
            Report(map, $"its gameplay entity '{entry.Name}' has no Gameplay template");
            return;
        }
        // The order counts as well as the content: 0, 1 against 1, 0 is reported. The template's
        // list is what reaches the frame, while the other arena checks read the map's list, so the
        // two must agree.
        if (!template.StartPositions.SequenceEqual(map.StartPositions))
        {
            Report(map, $"the Gameplay template of {prototype} lists other start positions than the map");
        }
        foreach (int index in template.StartPositions)
        {
            // The map creates its entities in order: the template can only find those made before it.
            if (index >= map.GameplayEntity)
            {
                Report(map, $"start position entity {index} comes after the gameplay entity {map.GameplayEntity}, so it does not exist when the start positions are gathered");
            }
        }
    }

    /// <summary>
    /// Checks one listed spot: the entity exists, is made from the expected prototype, lies inside
    /// the field and is clear of every wall. Only a missing entity ends the check early.
    /// </summary>
    private void ValidateSpot(ArenaMap map, int index, string what, Deterministic.Core.AssetGuid prototype)
    {
        if ((uint)index >= (uint)map.Entities.Count || map.Entities[index] is not { } entry)
        {
            Report(map, $"{what} {index} is not one of its entities");
            return;
        }
        if (entry.Prototype.Id != prototype)
        {
            Report(map, $"{what} '{entry.Name}' is made from {entry.Prototype}, not from the {what} template");
        }
        var p = entry.Position;
        // The field is centred on the origin. With a width of 20, half is 10 and the limit is 9
        // after the clearance: X = 9 passes, X = 9.5 is reported.
        Fixed64 halfW = Fixed64.FromInt(map.Width) / 2, halfD = Fixed64.FromInt(map.Depth) / 2;
        if (Fixed64.Abs(p.X) > halfW - Clearance || Fixed64.Abs(p.Z) > halfD - Clearance)
        {
            Report(map, $"{what} '{entry.Name}' at {p} is out of range: it lies outside the field");
        }
        foreach (var wall in map.StaticColliders)
        {
            if (wall != null && Blocks(wall, p))
            {
                Report(map, $"{what} '{entry.Name}' at {p} is inside or against the wall '{wall.Name}'");
            }
        }
    }

    /// <summary>Whether the point lies within <see cref="Clearance"/> of the wall's bounds on the ground plane.</summary>
    private static bool Blocks(StaticCollider3D wall, FixedVector3 point)
    {
        Fixed64 reachX, reachZ;
        var shape = wall.Shape;
        // Box extents can be used per axis only when neither the wall nor its shape is turned,
        // since they count from the centre along the box's own axes.
        if (shape.ShapeType == Shape3DType.Box && IsUnturned(wall.Rotation) && IsUnturned(shape.RotationOffset))
        {
            reachX = shape.BoxExtents.X;
            reachZ = shape.BoxExtents.Z;
        }
        else
        {
            // A turned or round piece: its bounding radius is a safe reach.
            var radius = shape.ShapeType switch
            {
                Shape3DType.Sphere => shape.SphereRadius,
                Shape3DType.Capsule => shape.CapsuleHeight / 2,
                _ => shape.BoxExtents.Magnitude,
            };
            reachX = reachZ = radius;
        }
        var centre = wall.Position + shape.PositionOffset;
        // Both axes must overlap for the wall to block. For a box at X = 0 with extent 3 the reach
        // is 4, so a point at X = 3.9 can be blocked and one at exactly 4 cannot.
        return Fixed64.Abs(point.X - centre.X) < reachX + Clearance && Fixed64.Abs(point.Z - centre.Z) < reachZ + Clearance;
    }

    /// <summary>
    /// A rotation left at its default value is not the identity quaternion but counts as no turn as
    /// well.
    /// </summary>
    private static bool IsUnturned(FixedQuaternion rotation) => rotation == default || rotation == FixedQuaternion.Identity;

    private void ValidateMapNames(IEnumerable<ArenaMap> maps)
    {
        // Names that differ only in case count as the same. The first map keeps the name and each
        // later one is reported against it; blank names are skipped, as ValidateArena reports
        // them.
        var seen = new Dictionary<string, ArenaMap>(StringComparer.OrdinalIgnoreCase);
        foreach (var map in maps)
        {
            if (string.IsNullOrWhiteSpace(map.Name))
            {
                continue;
            }
            if (!seen.TryAdd(map.Name, map))
            {
                Report(map, $"has the same name \"{map.Name}\" as {seen[map.Name]}");
            }
        }
    }
}
