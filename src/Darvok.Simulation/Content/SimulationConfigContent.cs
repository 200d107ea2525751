using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Content;

/// <summary>The engine configuration of the arena.</summary>
public static class SimulationConfigContent
{
    /// <summary>The physics layers, in index order; the match resolves them by name.</summary>
    public static readonly IReadOnlyList<string> LayerNames = new[] { "Default", "Ignore", "Player", "Pickup", "Ground" };

    public static SimulationConfig Create() => new()
    {
        Guid = ContentIds.SimulationConfig,
        Path = "Config/SimulationConfig",
        Physics = new PhysicsSettings(LayerNames),
    };
}
