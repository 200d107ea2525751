using Darvok.Deterministic.Assets;

namespace Darvok.Simulation.Movement;

/// <summary>
/// The physics layer indices of the match, resolved by name from the engine configuration when
/// the systems are created; process-wide.
/// </summary>
public static class ObjectLayer
{
    public static int Default { get; private set; }
    public static int Ignore { get; private set; }
    public static int Player { get; private set; }
    public static int Pickup { get; private set; }
    public static int Ground { get; private set; }

    /// <summary>
    /// Walks the layer names in order: a known name stores its position (the last one wins when a
    /// name occurs twice), a missing name keeps the earlier index. Then recomputes the masks.
    /// </summary>
    public static void SetLayers(SimulationConfig simulationConfig)
    {
        ArgumentNullException.ThrowIfNull(simulationConfig);
        var names = simulationConfig.Physics.Layers;
        for (int i = 0; i < names.Count; i++)
        {
            switch (names[i])
            {
                case "Default": Default = i; break;
                case "Ignore": Ignore = i; break;
                case "Player": Player = i; break;
                case "Pickup": Pickup = i; break;
                case "Ground": Ground = i; break;
            }
        }
        ObjectLayerMask.UpdateMasks();
    }
}
