/*
 * Checks how layer names in the physics settings become the indexes and bit masks of ObjectLayer
 * and ObjectLayerMask. Both hold static state that SetLayers overwrites, so the test sets its own
 * layers and puts the default configuration back at the end.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Movement;

namespace Darvok.Simulation.Tests.Movement;

// The layers are process-wide; every match set-up resolves them, so this runs alone.
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ObjectLayerCollection
{
    public const string NAME = "process-wide layers";
}

[Collection(ObjectLayerCollection.NAME)]
public class ObjectLayerTests
{
    private static SimulationConfig Config(params string[] layers) => new() { Physics = new PhysicsSettings(layers) };

    [Fact]
    public void Names_resolve_to_positions_the_last_duplicate_wins_and_a_missing_name_keeps_its_index()
    {
        try
        {
            // The first call gives Pickup index 3; the second list lacks that name, so the 3 must
            // remain.
            ObjectLayer.SetLayers(Config("Default", "Ignore", "Player", "Pickup", "Ground"));
            // Player stands at 3 and 5, and the later position wins.
            ObjectLayer.SetLayers(Config("Ground", "Default", "X", "Player", "Ignore", "Player"));
            Assert.Equal(1, ObjectLayer.Default);
            Assert.Equal(4, ObjectLayer.Ignore);
            Assert.Equal(5, ObjectLayer.Player);
            Assert.Equal(0, ObjectLayer.Ground);
            Assert.Equal(3, ObjectLayer.Pickup);
            Assert.Equal(1 << 1, ObjectLayerMask.Default);
            Assert.Equal(1 << 4, ObjectLayerMask.Ignore);
            Assert.Equal(1 << 5, ObjectLayerMask.Player);
            Assert.Equal(1, ObjectLayerMask.Ground);
            // Blocking joins Default, Player and Ground: 2 + 32 + 1 = 35.
            Assert.Equal((1 << 1) | (1 << 5) | 1, ObjectLayerMask.Blocking);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit these layers.
            ObjectLayer.SetLayers(new SimulationConfig());
        }
    }
}
