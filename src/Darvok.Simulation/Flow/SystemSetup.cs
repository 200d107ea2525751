using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Movement;

namespace Darvok.Simulation.Flow;

/// <summary>The match's system schedule.</summary>
public static class SystemSetup
{
    /// <summary>Systems in a schedule: three engine systems, the match's ten, the animator.</summary>
    public const int SYSTEM_COUNT = 14;

    /// <summary>
    /// Resolves the named physics layers, then returns the fourteen systems in the order the
    /// engine runs them every tick and delivers signals to them; all start enabled.
    /// </summary>
    public static SystemBase[] CreateSystems(RuntimeConfig gameConfig, SimulationConfig simulationConfig)
    {
        ArgumentNullException.ThrowIfNull(gameConfig);
        ArgumentNullException.ThrowIfNull(simulationConfig);
        ObjectLayer.SetLayers(simulationConfig);
        return
        [
            new CullingSystem3D(),
            new PhysicsSystem3D(simulationConfig.Physics),
            new EntityTemplateSystem(),
            new PlayerSystem(),
            new MovementSystem(),
            new PickupSystem(),
            new StatusSystem(),
            new ScoreSystem(),
            new RespawnSystem(),
            new ZoneEffectSystem(),
            new WeaponSystem(),
            new BulletSystem(),
            new GameplaySystem(),
            new CustomAnimatorSystem(),
        ];
    }
}
