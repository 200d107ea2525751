/*
 * Lays out a field from -48 to 48 along X and -32 to 32 along Z with a MapBuilder, which gathers
 * walls, bushes and pickup spots in call order. Start positions come from crossing a list of
 * columns with a list of rows, 30 in all. Build then yields the map and its Gameplay prototype,
 * which GameContent registers as two assets.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Content.Maps;

/// <summary>A wide pit for full matches of thirty robots: two barriers, two ledges, rock blocks and long bushes.</summary>
public static class QuarryMap
{
    public const string NAME = "Quarry";

    public static (ArenaMap Map, EntityPrototype Gameplay) Create(int defaultLayer)
    {
        Fixed64 half = Fixed64.Half;
        var builder = new MapBuilder(NAME, 96, 64, defaultLayer)
            .Border()
            .Wall("barrier west", -24, 0, half, 10)
            .Wall("barrier east", 24, 0, half, 10)
            .Wall("ledge north", 0, 16, 12, half)
            .Wall("ledge south", 0, -16, 12, half)
            .Wall("rock centre", 0, 0, 3, 3)
            .Wall("rock north-west", -36, 20, 3, 3)
            .Wall("rock south-east", 36, -20, 3, 3)
            .Wall("rock south-west", -36, -20, 2, 2)
            .Wall("rock north-east", 36, 20, 2, 2)
            .Bush("long bush west", -12, 0, ContentIds.LongBushPrototype)
            .Bush("long bush east", 12, 0, ContentIds.LongBushPrototype)
            .Bush("bush north", 0, 25, ContentIds.SmallBushPrototype)
            .Bush("bush south", 0, -25, ContentIds.SmallBushPrototype)
            .Bush("bush far west", -45, -20, ContentIds.SmallBushPrototype)
            .Bush("bush far east", 45, 20, ContentIds.SmallBushPrototype)
            .PickupSpot(0, 7)
            .PickupSpot(0, -7)
            .PickupSpot(-28, 0)
            .PickupSpot(28, 0)
            .PickupSpot(-20, 26)
            .PickupSpot(20, -26)
            .PickupSpot(-20, -26)
            .PickupSpot(20, 26);
        // A grid of six columns by five rows, listed so that the first positions lie far apart.
        int[] columns = { -42, 42, -16, 16, -32, 32 };
        int[] rows = { -28, 28, 0, -12, 12 };
        // Rows are the outer loop, so the first six starts share z = -28, beginning with (-42,
        // -28) and (42, -28), and the seventh is (-42, 28). Reordering either list or the loops
        // renumbers the start positions.
        foreach (int z in rows)
        {
            foreach (int x in columns)
            {
                builder.StartPosition(x, z);
            }
        }
        // The starts must be in place by now, as the Gameplay template is made from their indices.
        return builder.Build(ContentIds.QuarryMap, ContentIds.QuarryGameplay);
    }
}
