/*
 * Lays out a field spanning -20 to 20 on both axes with one MapBuilder chain, then adds ten start
 * positions from a table. Build turns the collected parts into the map and its Gameplay prototype.
 * GameContent adds pickups to the map and lists both results as assets.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Content.Maps;

/// <summary>A small square yard for up to ten robots: a central pillar, four cover walls, a bush on each side.</summary>
public static class CourtyardMap
{
    public const string NAME = "Courtyard";

    public static (ArenaMap Map, EntityPrototype Gameplay) Create(int defaultLayer)
    {
        Fixed64 half = Fixed64.Half, three = 3;
        var builder = new MapBuilder(NAME, 40, 40, defaultLayer)
            .Border()
            .Wall("pillar", 0, 0, 2, 2)
            .Wall("cover north-west", -10, 10, three, half)
            .Wall("cover south-east", 10, -10, three, half)
            .Wall("cover north-east", 10, 10, half, three)
            .Wall("cover south-west", -10, -10, half, three)
            .Bush("bush west", -15, 0, ContentIds.SmallBushPrototype)
            .Bush("bush east", 15, 0, ContentIds.SmallBushPrototype)
            .Bush("bush north", 0, 15, ContentIds.SmallBushPrototype)
            .Bush("bush south", 0, -15, ContentIds.SmallBushPrototype)
            .PickupSpot(0, 5)
            .PickupSpot(0, -5)
            .PickupSpot(-5, 0)
            .PickupSpot(5, 0)
            .PickupSpot(-14, 14)
            .PickupSpot(14, -14);
        // Corners first, so that small matches spread across the yard.
        int[,] starts =
        {
            { -17, -17 }, { 17, 17 }, { -17, 17 }, { 17, -17 }, { 0, -10 },
            { 0, 10 }, { -10, 0 }, { 10, 0 }, { -6, -16 }, { 6, 16 },
        };
        // GetLength(0) counts the pairs, 10 here; Length would count all 20 numbers and run past
        // the table.
        for (int i = 0; i < starts.GetLength(0); i++)
        {
            builder.StartPosition(starts[i, 0], starts[i, 1]);
        }
        // Build comes after all placements because it appends the gameplay entity: bushes hold
        // entity indices 0 to 3, pickup spots 4 to 9, starts 10 to 19 and gameplay 20.
        return builder.Build(ContentIds.CourtyardMap, ContentIds.CourtyardGameplay);
    }
}
